namespace Varn.Services;

/// <summary>The deep-link and share-link service.</summary>
public interface IDeeplinksHandler
{
}
