namespace Engine.Localization;

/// <summary>A language the game can be shown in: its English name (the key the game uses), code and native name.</summary>
public sealed record Language(string Name, string Code, string NativeName, bool RightToLeft = false)
{
    /// <summary>Languages the engine knows without a languages file, the default one first.</summary>
    public static readonly IReadOnlyList<Language> Known =
    [
        new("English", "en", "English"),
        new("Chinese (Simplified)", "zh-CN", "简体中文"),
        new("Danish", "da", "Dansk"),
        new("Dutch", "nl", "Nederlands"),
        new("Finnish", "fi", "Suomi"),
        new("French", "fr", "Français"),
        new("German", "de", "Deutsch"),
        new("Greek", "el", "Ελληνικά"),
        new("Indonesian", "id", "Bahasa Indonesia"),
        new("Italian", "it", "Italiano"),
        new("Japanese", "ja", "日本語"),
        new("Korean", "ko", "한국어"),
        new("Malay", "ms", "Bahasa Melayu"),
        new("Norwegian", "nb", "Norsk"),
        new("Portugese", "pt", "Português"),
        new("Portugese (Brazil)", "pt-BR", "Português (Brasil)"),
        new("Russian", "ru", "Русский"),
        new("Spanish", "es", "Español"),
        new("Swedish", "sv", "Svenska"),
        new("Thai", "th", "ไทย"),
        new("Turkish", "tr", "Türkçe"),
        new("Vietnamese", "vi", "Tiếng Việt"),
        new("Arabic", "ar", "العربية", true),
        new("Hebrew", "he", "עברית", true),
    ];

    public override string ToString() => Name;
}
