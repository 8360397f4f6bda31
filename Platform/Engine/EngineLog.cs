namespace Plat.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>Which log a line was written to: the engine's or the framework's.</summary>
public enum LogChannel
{
    Engine = 0,
    Framework = 1,
}

public readonly record struct LogEntry(LogChannel Channel, LogLevel Level, string Text);

/// <summary>Where every log line of the process goes; sinks (console, file, test capture) subscribe here.</summary>
public static class LogHub
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    public static void Write(LogChannel channel, LogLevel level, string? text)
    {
        var entry = new LogEntry(channel, level, text ?? "");
        Action<LogEntry>[] sinks;
        lock (Gate)
            sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try
            {
                s(entry);
            }
            catch
            {
                // A failing sink must not take logging down with it.
            }
        }
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
            Sinks.Add(sink);
        return new Subscription(sink);
    }

    /// <summary>Collects every line written while the returned capture is open.</summary>
    public static LogCapture Capture() => new();

    private sealed class Subscription(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                Sinks.Remove(sink);
        }
    }
}

/// <summary>A test's view of the log: every entry written while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _subscription;

    internal LogCapture() => _subscription = LogHub.AddSink(e =>
    {
        lock (_entries)
            _entries.Add(e);
    });

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Text);

    public bool Contains(string text, LogLevel? level = null) => Lines(level).Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => _subscription.Dispose();
}

/// <summary>The engine's log: information, warning and error.</summary>
public static class EngineLog
{
    public static void Info(string? text) => LogHub.Write(LogChannel.Engine, LogLevel.Info, text);

    public static void Warning(string? text) => LogHub.Write(LogChannel.Engine, LogLevel.Warning, text);

    public static void Error(string? text) => LogHub.Write(LogChannel.Engine, LogLevel.Error, text);

    /// <summary>An exception that escaped a hook, callback or continuation: error level, full text.</summary>
    public static void Exception(Exception ex) => LogHub.Write(LogChannel.Engine, LogLevel.Error, ex.ToString());
}
