using System.Text;

namespace Engine.Http;

/// <summary>A multipart form: plain fields and files, sent in the order they were added.</summary>
public sealed class MultipartForm
{
    internal readonly record struct Section(string Name, string? Text, byte[]? Bytes, string? FileName, string? ContentType);

    readonly List<Section> _sections = new();

    internal IReadOnlyList<Section> Sections => _sections;

    public int Count => _sections.Count;

    /// <summary>Appends a plain data section.</summary>
    public MultipartForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _sections.Add(new Section(name, value ?? "", null, null, null));
        return this;
    }

    public MultipartForm AddBinary(string name, byte[] data, string? fileName = null, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        _sections.Add(new Section(name, null, data, fileName ?? name, contentType));
        return this;
    }
}

/// <summary>Encoding of URL-encoded forms and query values.</summary>
public static class FormEncoding
{
    /// <summary>"a=1&amp;b=x+y" with the fields in the order given.</summary>
    public static string UrlEncode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EscapeFormValue(key)).Append('=').Append(EscapeFormValue(value ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>The application/x-www-form-urlencoded escape: a space becomes "+", everything but letters, digits and "-._*" is "%XX".</summary>
    public static string EscapeFormValue(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '.' or '_' or '*') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
