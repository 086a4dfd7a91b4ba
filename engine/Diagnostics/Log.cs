namespace Corvel.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One line written to the engine's log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception = null);

/// <summary>
/// The engine's log: the program's only diagnostics. Every entry goes to standard error as one
/// write with a level prefix ("[info] ", "[warning] ", "[error] ", "[exception] ") and is flushed
/// at once, so lines survive a crash and never interleave. There is no log file.
/// Tests capture entries with <see cref="Capture"/>; a capture covers the code that runs on the
/// calling flow (thread and awaits) from then on, so parallel tests never see each other's lines.
/// </summary>
public static class Log
{
    static readonly object writeLock = new();
    static readonly AsyncLocal<LogCapture?> capture = new();
    static TextWriter? errorOverride;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>An exception entry; <paramref name="context"/> names where it escaped (optional).</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var text = exception.ToString();
        Write(LogLevel.Exception, context is null ? text : context + ": " + text, exception);
    }

    /// <summary>
    /// Starts capturing entries on the current flow until the capture is disposed. With
    /// <paramref name="echo"/> the entries are also written to standard error.
    /// </summary>
    public static LogCapture Capture(bool echo = false)
    {
        var c = new LogCapture(capture.Value, echo);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Previous;
    }

    /// <summary>Redirects the standard-error output (tests of the line format only).</summary>
    internal static IDisposable RedirectStandardError(TextWriter writer)
    {
        errorOverride = writer;
        return new Restore(() => errorOverride = null);
    }

    static void Write(LogLevel level, string message, Exception? exception)
    {
        var c = capture.Value;
        if (c is not null)
        {
            c.Add(new LogEntry(level, message, exception));
            if (!c.Echo) return;
        }
        var line = Prefix(level) + message;
        lock (writeLock)
        {
            var w = errorOverride ?? Console.Error;
            w.WriteLine(line);
            w.Flush();
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[exception] ",
    };

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>Entries captured by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = [];
    internal LogCapture? Previous { get; }
    internal bool Echo { get; }

    internal LogCapture(LogCapture? previous, bool echo)
    {
        Previous = previous;
        Echo = echo;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IReadOnlyList<LogEntry> Of(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();
    public IReadOnlyList<LogEntry> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<LogEntry> Errors => Of(LogLevel.Error);
    public IReadOnlyList<LogEntry> Exceptions => Of(LogLevel.Exception);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    internal void Add(LogEntry e)
    {
        lock (entries) entries.Add(e);
    }

    public void Dispose() => Log.EndCapture(this);
}
