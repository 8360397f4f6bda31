/*
 * Registers a sink with LogHub on construction and gathers entries in a list, which stays readable
 * after Dispose removes the sink.
 */
namespace Plat.Engine;

/// <summary>A test's view of the log: every entry written while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _subscription;

    internal LogCapture() => _subscription = LogHub.AddSink(e =>
    {
        // LogHub.Write calls sinks outside its own lock, so writers on several threads can get
        // here together.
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

    /// <summary>
    /// The entries are copied when this is called; later ones don't appear, even if enumeration
    /// starts afterwards.
    /// </summary>
    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Text);

    public bool Contains(string text, LogLevel? level = null) => Lines(level).Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => _subscription.Dispose();
}
