namespace Plat.Engine;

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
