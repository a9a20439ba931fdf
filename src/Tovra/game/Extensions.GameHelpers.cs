using System.Globalization;
using Engine.Hosting;
using Engine.Localization;
using Tovra.Data;

namespace Tovra.Core;

// The game-wide helpers beside the service getters: tap sounds, difficulty scaling, leaderboard scores, error texts.
public static partial class Extensions
{
    public const string TapClip = "ButtonTap";
    public const string BackTapClip = "ButtonBackTap";
    public const string ErrorTermPrefix = "Errors/";
    public const string UnknownErrorTerm = "Errors/UnknownError";

    /// <summary>Plays the tap sound; the control is only there so this can be a listener.</summary>
    public static void PlayTap(object? selectable) => GetSoundManager()?.PlayClip(TapClip);

    public static void PlayBackTap(object? selectable) => GetSoundManager()?.PlayClip(BackTapClip);

    static GameConstants Constants => ContentLookup.Catalog.GameConstants;

    /// <summary>The value times the difficulty multiplier, or divided by it when inverted (every use in the game).</summary>
    public static float ApplyDifficulty(float value, bool invert) => Scale(value, Constants.DifficultyMultiplier, invert);

    /// <summary>As the float form, rounded to the nearest integer with halves to the even neighbour.</summary>
    public static int ApplyDifficulty(int value, bool invert) =>
        (int)Math.Round((double)Scale(value, Constants.DifficultyMultiplier, invert), MidpointRounding.ToEven);

    public static float ApplyGameSpeed(float value, bool invert) => Scale(value, Constants.GameSpeedMultiplier, invert);

    static float Scale(float value, float multiplier, bool invert) => invert ? value * (1f / multiplier) : value * multiplier;

    /// <summary>
    /// Splits a combined leaderboard score: the floor, then (reference time − seconds) in as many digits as the
    /// reference time has. A score that does not split gives floor 1 and 10 seconds, after logging why.
    /// </summary>
    public static void ToTovraScore(long rawScore, out int floor, out int seconds) =>
        ToTovraScore(rawScore, Constants.ScoreCalcRefTime, out floor, out seconds);

    public static void ToTovraScore(long rawScore, int referenceTime, out int floor, out int seconds)
    {
        try
        {
            var text = rawScore.ToString(CultureInfo.InvariantCulture);
            var digits = referenceTime.ToString(CultureInfo.InvariantCulture).Length;
            if (text.Length < digits + 1)
                throw new FormatException($"The score has fewer than {digits + 1} digits");
            floor = int.Parse(text.AsSpan(0, text.Length - digits), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            seconds = referenceTime - int.Parse(text.AsSpan(text.Length - digits), NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineHost.Current?.Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Failed to parse the incoming score, which was {0}: {1}", rawScore, e.Message));
            floor = 1;
            seconds = 10;
        }
    }

    /// <summary>
    /// The translated error text of a web-service result code, by its identifier; the unknown-error text when the
    /// identifier has none.
    /// </summary>
    public static string ToErrorString(string? resultCodeIdentifier)
    {
        var localization = LocalizationManager.Of(EngineHost.RequireCurrent());
        return localization.Translate(ErrorTermPrefix + resultCodeIdentifier, fixRightToLeft: true)
               ?? localization.Translate(UnknownErrorTerm, fixRightToLeft: true)
               ?? UnknownErrorTerm;
    }

    /// <summary>Deliberately does nothing: the screens that call it show their own error state.</summary>
    public static void HandleError(object? screen, int error, Action? retry, Action? cancel) { }

    /// <summary>A new list of each item's own clone, in order; an absent item stays absent.</summary>
    public static List<T> Clone<T>(this IEnumerable<T>? items)
    {
        var result = new List<T>();
        if (items == null) return result;
        foreach (var item in items) result.Add(ItemCloner<T>.Clone(item));
        return result;
    }
}
