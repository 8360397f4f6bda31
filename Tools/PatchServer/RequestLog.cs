using System.Globalization;
using System.Threading.Channels;

namespace Quorvel.Tools.PatchServer;

/// <summary>
/// One line per answered request, written by a background task so that a slow or stuck output never
/// holds up a response; lines that find the queue full are dropped.
/// </summary>
public sealed class RequestLog : IDisposable
{
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(10_000) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Task _writer;

    public RequestLog(TextWriter output) => _writer = Task.Run(async () =>
    {
        await foreach (var line in _lines.Reader.ReadAllAsync().ConfigureAwait(false))
            await output.WriteLineAsync(line).ConfigureAwait(false);
        await output.FlushAsync().ConfigureAwait(false);
    });

    /// <summary>"time client method target status bytes duration".</summary>
    public void Write(string client, string method, string target, int status, long bytes, TimeSpan duration) =>
        _lines.Writer.TryWrite(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {client} {method} {target} {status} {bytes} {duration.TotalMilliseconds:F1}ms"));

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(2));
    }
}
