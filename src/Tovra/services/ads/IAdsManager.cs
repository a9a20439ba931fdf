namespace Tovra.Services;

/// <summary>The advert service.</summary>
public interface IAdsManager
{
}
