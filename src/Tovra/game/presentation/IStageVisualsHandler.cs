namespace Tovra.Visuals;

/// <summary>The stage scenery service.</summary>
public interface IStageVisualsHandler
{
}
