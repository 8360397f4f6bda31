using System.Globalization;
using System.Text;
using Plat.Engine;

namespace Quorvel.App;

/// <summary>Every log line of the process, with its level, appended to a UTF-8 file and flushed at once.</summary>
/// <remarks>Flushing each line means a killed process loses at most the line being written.</remarks>
public sealed class LogFileSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly IDisposable _subscription;
    private readonly object _gate = new();
    private bool _closed;

    private LogFileSink(StreamWriter writer)
    {
        _writer = writer;
        _subscription = LogHub.AddSink(Write);
    }

    /// <summary>Creates (or replaces) the file; throws IOException-style errors when it cannot.</summary>
    public static LogFileSink Open(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new LogFileSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
    }

    /// <summary>
    /// The text of an entry: time, level, log and message. A message of several lines (an exception's
    /// stack, say) gets the prefix on each, so every line of the file can be read and filtered alone.
    /// </summary>
    public static string Format(LogEntry e, DateTime utc)
    {
        var prefix = string.Create(CultureInfo.InvariantCulture, $"{utc:yyyy-MM-ddTHH:mm:ss.fffZ} [{e.Level}] {e.Channel}: ");
        if (!e.Text.Contains('\n'))
            return prefix + e.Text;
        var sb = new StringBuilder();
        foreach (var line in e.Text.Split('\n'))
        {
            if (sb.Length > 0)
                sb.Append(Environment.NewLine);
            sb.Append(prefix).Append(line.TrimEnd('\r'));
        }
        return sb.ToString();
    }

    private void Write(LogEntry e)
    {
        var line = Format(e, DateTime.UtcNow);
        lock (_gate)
        {
            if (!_closed)
                _writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        _subscription.Dispose();
        lock (_gate)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
