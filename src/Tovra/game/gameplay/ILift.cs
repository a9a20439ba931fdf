using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>The lift of a stage.</summary>
public interface ILift
{
    ILiftProfile Profile { get; }
}
