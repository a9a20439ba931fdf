namespace Engine;

/// <summary>Log message kinds; the values are flags so filters can combine them.</summary>
[Flags]
public enum LogType
{
    Error = 1,
    Assert = 2,
    Warning = 4,
    Log = 16,
    Exception = 32,
}

public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's log output. Subscribers are called on the main thread; a message logged on another thread is
/// delivered through the main-thread queue.
/// </summary>
public sealed class LogStream
{
    readonly Func<bool> _isMainThread;
    readonly Action<Action> _post;
    LogMessageHandler? _handlers;

    internal LogStream(Func<bool> isMainThread, Action<Action> post)
    {
        _isMainThread = isMainThread;
        _post = post;
    }

    /// <summary>Also write errors, warnings and exceptions to the process's standard error.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Also write plain messages to standard error (developer mode).</summary>
    public bool EchoInfoToConsole { get; set; }

    public event LogMessageHandler MessageReceived
    {
        add { lock (this) _handlers += value; }
        remove { lock (this) _handlers -= value; }
    }

    public void Info(string message) => Write(message, "", LogType.Log);
    public void Warning(string message) => Write(message, "", LogType.Warning);
    public void Error(string message) => Write(message, Environment.StackTrace, LogType.Error);
    public void Assert(string message) => Write(message, Environment.StackTrace, LogType.Assert);

    /// <summary>Logs an exception as "Type: message" with its stack trace.</summary>
    public void Exception(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);
    }

    public void Write(string condition, string stackTrace, LogType type)
    {
        if (EchoToConsole && (type != LogType.Log || EchoInfoToConsole))
        {
            try { Console.Error.WriteLine(type == LogType.Exception ? $"{condition}\n{stackTrace}" : condition); }
            catch (IOException) { }
        }
        if (_isMainThread()) Deliver(condition, stackTrace, type);
        else _post(() => Deliver(condition, stackTrace, type));
    }

    void Deliver(string condition, string stackTrace, LogType type)
    {
        LogMessageHandler? handlers;
        lock (this) handlers = _handlers;
        if (handlers == null) return;
        foreach (LogMessageHandler h in handlers.GetInvocationList())
        {
            try { h(condition, stackTrace, type); }
            catch (Exception e) when (type != LogType.Exception)
            {
                // A failing listener must not take the others down; report it once, not recursively.
                Deliver($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);
            }
            catch (Exception)
            {
            }
        }
    }
}
