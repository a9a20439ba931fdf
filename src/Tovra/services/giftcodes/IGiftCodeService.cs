using Tovra.Data;

namespace Tovra.Services;

/// <summary>A gift returned by the gift-code service.</summary>
public interface IGiftView
{
    string Id { get; }
    GiftType Type { get; }
    /// <summary>Coins of the gift.</summary>
    int InGameCurrency { get; }
    /// <summary>For a power-up gift, the power-up's id.</summary>
    string? GiftName { get; }
    int UnitsGiven { get; }
}

/// <summary>The gift-code client.</summary>
public interface IGiftCodeService
{
    event Action<IGiftView>? GiftRedeemed;
}
