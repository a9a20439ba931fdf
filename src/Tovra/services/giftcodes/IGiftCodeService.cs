namespace Tovra.Services;

/// <summary>The gift-code client.</summary>
public interface IGiftCodeService
{
}
