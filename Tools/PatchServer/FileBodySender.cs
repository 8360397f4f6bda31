using System.Diagnostics;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Quorvel.Tools.PatchServer;

/// <summary>
/// The response body of one request: file bodies are streamed from disk in chunks, at the server's rate
/// limit and with the body faults (a changed byte, a connection dropped halfway) played on the way.
/// Everything else goes to Kestrel's own body as it is.
/// </summary>
internal sealed class FileBodySender(HttpContext context, IHttpResponseBodyFeature inner, StaticFileServer server, int request, string path, FileFault? fault) : IHttpResponseBodyFeature
{
    private const int ChunkSize = 256 * 1024;

    /// <summary>File bytes sent so far.</summary>
    public long BytesSent { get; private set; }

    public Stream Stream => inner.Stream;

    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string filePath, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0, FileOptions.SequentialScan);
        var size = file.Length;
        var length = count ?? size - offset;
        var toSend = fault == FileFault.DropMidway ? length / 2 : length;
        // The changed byte sits in the middle of the whole file, wherever a range starts.
        var corruptAt = fault == FileFault.Corrupt && size > 0 ? size / 2 - offset : -1;
        await inner.StartAsync(cancellationToken).ConfigureAwait(false);
        var writer = inner.Writer;
        var started = Stopwatch.GetTimestamp();
        try
        {
            while (BytesSent < toSend)
            {
                var rate = server.RateBytesPerSecond;
                // Under a limit, about sixteen writes a second, so even a small file arrives gradually.
                var chunk = rate > 0 ? Math.Clamp(rate / 16, 64, 16 * 1024) : ChunkSize;
                var want = (int)Math.Min(chunk, toSend - BytesSent);
                var memory = writer.GetMemory(want)[..want];
                // Reads come from the page cache as a rule: done in place, they cost less than a hand-off.
                var n = RandomAccess.Read(file.SafeFileHandle, memory.Span, offset + BytesSent);
                if (n == 0)
                    throw new IOException(filePath + " became shorter while it was being sent");
                if (corruptAt >= BytesSent && corruptAt < BytesSent + n)
                    memory.Span[(int)(corruptAt - BytesSent)] ^= 0x5A;
                writer.Advance(n);
                BytesSent += n;
                var flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
                if (flushed.IsCanceled || flushed.IsCompleted)
                    return;
                if (rate > 0)
                {
                    var due = TimeSpan.FromSeconds((double)BytesSent / rate) - Stopwatch.GetElapsedTime(started);
                    if (due > TimeSpan.Zero)
                        await Task.Delay(due, cancellationToken).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            server.RecordServed(new ServedBody(request, path, offset, BytesSent));
        }
        if (fault == FileFault.DropMidway)
            context.Abort();
    }
}
