using Engine.Hosting;
using Engine.Localization;

namespace Tovra.UI;

/// <summary>
/// The game's text terms in the current language: one property per term of <see cref="ScriptTerms"/>, by category.
/// A term no table holds reads as null; nothing is substituted.
/// </summary>
public static partial class ScriptLocalization
{
    /// <summary>
    /// The translation of a key in the current language (the default language when the current one lacks it),
    /// right-to-left text in display order; null for an empty key, a key no table holds, or outside a host.
    /// Keys built at run time ("Stages/" + stage id …) go through here too.
    /// </summary>
    public static string? Translate(string? key) =>
        EngineHost.Current is { } host ? LocalizationManager.Of(host).Translate(key, fixRightToLeft: true) : null;
}
