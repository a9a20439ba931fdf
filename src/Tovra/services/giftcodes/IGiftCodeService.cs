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

/// <summary>A gift code to share: its server id and the short code players type.</summary>
public interface IGiftCodeView
{
    string? Id { get; }
    string? Code { get; }
}

/// <summary>The gift-code client. Callbacks get the reply's most detailed code (200 is success) and its data.</summary>
public interface IGiftCodeService
{
    /// <summary>Raised after a redemption that succeeded with a gift, before the caller's callback.</summary>
    event Action<IGiftView>? GiftRedeemed;

    void GetGiftToShare(Action<int, IGiftCodeView?>? callback);

    void RedeemGift(string? giftCodeId, string shortGiftCode, Action<int, IGiftView?>? callback);

    /// <summary>False once this exact code has been redeemed successfully in this run.</summary>
    bool CanUseGiftCode(string? shortCode);
}

/// <summary>The form of gift codes and code ids that arrive from outside, and their masked form for logs.</summary>
public static class GiftCodeText
{
    /// <summary>The number of characters of a code: the keypad's boxes.</summary>
    public const int CodeLength = 7;

    /// <summary>The longest gift-code id accepted (a GUID has 36 characters).</summary>
    public const int MaxIdLength = 64;

    /// <summary>Exactly <paramref name="length"/> characters, each a digit or one of "A" to "F".</summary>
    public static bool IsCode(string? text, int length = CodeLength)
    {
        if (text == null || text.Length != length) return false;
        foreach (var c in text)
            if (c is not (>= '0' and <= '9' or >= 'A' and <= 'F')) return false;
        return true;
    }

    /// <summary>Letters, digits and hyphens only, at most <see cref="MaxIdLength"/> of them.</summary>
    public static bool IsId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxIdLength) return false;
        foreach (var c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    /// <summary>Codes are bearer values: a log shows only their first two characters.</summary>
    public static string Mask(string? value) =>
        string.IsNullOrEmpty(value) ? "(none)" : value.Length <= 2 ? new string('*', value.Length) : value[..2] + new string('*', Math.Min(value.Length - 2, 8));
}
