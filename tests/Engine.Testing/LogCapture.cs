using System.Collections;
using Engine.Hosting;

namespace Engine.Testing;

/// <summary>
/// Every line a host logs, with its type, from the moment it is attached; reads as the list of those lines.
/// Lines may come from worker threads, so reading takes a snapshot.
/// </summary>
public sealed class LogCapture : IReadOnlyList<(string Text, LogType Type)>
{
    readonly List<(string Text, LogType Type)> _lines = new();

    LogCapture() { }

    public static LogCapture Attach(EngineHost host)
    {
        var capture = new LogCapture();
        host.Log.MessageReceived += (text, _, type) => { lock (capture._lines) capture._lines.Add((text, type)); };
        return capture;
    }

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The texts of the lines of one type.</summary>
    public IReadOnlyList<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text).ToArray();

    /// <summary>Whether a line of the type contains the fragment.</summary>
    public bool Has(LogType type, string fragment) => Lines.Any(l => l.Type == type && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>How many lines of the type were logged.</summary>
    public int CountOf(LogType type) => Lines.Count(l => l.Type == type);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    public (string Text, LogType Type) this[int index]
    {
        get { lock (_lines) return _lines[index]; }
    }

    public IEnumerator<(string Text, LogType Type)> GetEnumerator() => ((IEnumerable<(string Text, LogType Type)>)Lines).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
