using Tovra.UI;

namespace Varn.Services;

/// <summary>
/// The texts, picture, channel and custom data of a link to share. Each text is a term, translated when read,
/// unless a run-time text has been set in its place.
/// </summary>
public sealed class LinkConfiguration : ILinkConfiguration
{
    public const string DefaultEmailBodyTerm = "Branch/EmailBody";

    string? _customTitle, _customDescription, _customImageUrl, _customEmailSubject, _customEmailBody;
    Dictionary<string, string>? _customMetaData;

    public string TitleTerm { get; set; } = "";
    public string ContentDescriptionTerm { get; set; } = "";
    public string ImageUrlTerm { get; set; } = "";
    public string EmailBodyTerm { get; set; } = DefaultEmailBodyTerm;
    public string EmailSubjectTerm { get; set; } = "";
    public string Channel { get; set; } = "Email";

    static string Translate(string term) => term.Length == 0 ? "" : ScriptLocalization.Translate(term) ?? "";

    // A custom text counts once set, even an empty one; only the description falls back when it is empty.
    public string Title { get => _customTitle ?? Translate(TitleTerm); set => _customTitle = value; }
    public string ImageUrl { get => _customImageUrl ?? Translate(ImageUrlTerm); set => _customImageUrl = value; }
    public string EmailSubject { get => _customEmailSubject ?? Translate(EmailSubjectTerm); set => _customEmailSubject = value; }
    public string EmailBody { get => _customEmailBody ?? Translate(EmailBodyTerm); set => _customEmailBody = value; }

    public string ContentDescription
    {
        get => string.IsNullOrEmpty(_customDescription) ? Translate(ContentDescriptionTerm) : _customDescription;
        set => _customDescription = value;
    }

    public IReadOnlyDictionary<string, string>? CustomMetaData => _customMetaData;

    /// <summary>Adds the pairs in order; a key already present is refused with an error line. False when any was refused.</summary>
    public bool AddMetaData(params (string Key, string Value)[] pairs)
    {
        _customMetaData ??= new Dictionary<string, string>(StringComparer.Ordinal);
        bool all = true;
        foreach (var (key, value) in pairs)
        {
            if (_customMetaData.TryAdd(key, value)) continue;
            all = false;
            Engine.Hosting.EngineHost.Current?.Log.Error("The link configuration already holds the key " + key);
        }
        return all;
    }

    public void ClearMetaData() => _customMetaData?.Clear();

    public void Reset()
    {
        ClearMetaData();
        _customTitle = _customDescription = _customImageUrl = _customEmailSubject = _customEmailBody = null;
    }
}
