using System.Globalization;

namespace Engine.Localization;

/// <summary>
/// Culture objects by name. Everything the game writes or parses uses the invariant culture; named cultures are for
/// display only. A name the platform does not know gives the invariant culture instead of an error.
/// </summary>
public static class Cultures
{
    public static CultureInfo Invariant => CultureInfo.InvariantCulture;

    public static CultureInfo Get(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return CultureInfo.InvariantCulture;
        try
        {
            return CultureInfo.GetCultureInfo(name.Trim(), predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>True when the platform has real data for the name (with globalization on, "sv-SE" does).</summary>
    public static bool Exists(string name) => !ReferenceEquals(Get(name), CultureInfo.InvariantCulture);
}
