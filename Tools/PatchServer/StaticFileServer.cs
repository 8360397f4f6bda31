/*
 * Listens on a loopback port and answers HTTP requests with files read from one folder. Start
 * opens the listener and runs AcceptLoopAsync, which hands each socket to its own
 * ServeConnectionAsync task. That task reads one request after another, numbers it and passes it
 * to RespondAsync, until there is no further request or RespondAsync returns false. RespondAsync
 * maps the path to a file, applies any fault, settles ETag and range, and writes the head and
 * body. The connections share the request log, the log of sent bodies and the set of open sockets,
 * which Stop uses to close them. Start and Stop take no lock, so call them from one thread at a
 * time.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Tools.PatchServer;

/// <summary>
/// A small HTTP/1.1 server of a folder's files on 127.0.0.1: GET and HEAD, single byte ranges, ETags,
/// keep-alive, an optional rate limit, and switchable faults per file. It serves plain static files, as
/// any web server or CDN would, so the client can rely on nothing particular to it.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private readonly string _root;
    /// <summary>
    /// Counts only until the first Start has set Port; later starts reuse Port instead.
    /// </summary>
    private readonly int _requestedPort;
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<ServedBody> _served = new();
    /// <summary>
    /// The number of the next request, guarded by the lock on _requests. Neither it nor the queue
    /// is reset by Stop, so numbering carries on across a restart.
    /// </summary>
    private int _requestCount;
    /// <summary>
    /// Used as a set of open sockets; the byte value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> _clients = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private Task? _acceptLoop;

    /// <summary>Serves <paramref name="root"/>; port 0 picks a free one.</summary>
    public StaticFileServer(string root, int port = 0)
    {
        _root = Path.GetFullPath(root);
        _requestedPort = port;
    }

    /// <summary>The port listened on once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/": the folder's root.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Bytes per second for every response body; 0 for no limit.</summary>
    public long RateBytesPerSecond { get; set; }

    /// <summary>Faults by file name (the last path segment); "*" applies to every file.</summary>
    public ConcurrentDictionary<string, FileFault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Request targets in arrival order (path and query).</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>File bodies sent, in the order they ended (a body cut off by a vanished client ends late).</summary>
    public IReadOnlyList<ServedBody> Served => _served.ToArray();

    /// <summary>
    /// A non-null listener is the running flag: Start returns early when it is set, and Stop when
    /// it is not.
    /// </summary>
    public bool IsRunning => _listener is not null;

    public void Start()
    {
        if (_listener is not null)
            return;
        _stop = new CancellationTokenSource();
        // After a stop it comes back on the same port, so clients see a server that went away and returned.
        _listener = new TcpListener(IPAddress.Loopback, Port != 0 ? Port : _requestedPort);
        _listener.Start();
        // With port 0 the system chooses, so the real number is known only after the listener has
        // started. Port keeps it after Stop, which is how a restart finds the same address.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync(_listener, _stop.Token);
    }

    /// <summary>Stops listening and drops every open connection; <see cref="Start"/> serves again on the same port.</summary>
    public void Stop()
    {
        if (_listener is null)
            return;
        // Cancelling comes first, so that the accept loop and the connection tasks see a requested
        // stop when their socket calls then fail.
        _stop!.Cancel();
        _listener.Stop();
        // Closing the sockets ends reads and writes still under way in the connection tasks. A
        // task may have disposed its socket already, hence the ignored exception.
        foreach (var c in _clients.Keys)
        {
            try
            {
                c.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }
        _clients.Clear();
        try
        {
            // Waits at most five seconds, and for the accept loop only; connection tasks end in
            // their own time.
            _acceptLoop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _listener = null;
        _stop.Dispose();
        _stop = null;
    }

    public void Dispose() => Stop();

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            socket.NoDelay = true;
            // Registered before the task starts, so that Stop can find the socket at once and the
            // task's own removal always comes after the adding.
            _clients[socket] = 0;
            // The task is started without the stop token on purpose: with a cancelled token
            // Task.Run would skip the delegate, and nothing would dispose the socket or take it
            // out of _clients.
            _ = Task.Run(() => ServeConnectionAsync(socket, ct), CancellationToken.None);
        }
    }

    private async Task ServeConnectionAsync(Socket socket, CancellationToken ct)
    {
        try
        {
            // The stream owns the socket, so leaving this method by any path closes the
            // connection.
            await using var stream = new NetworkStream(socket, ownsSocket: true);
            var reader = new RequestReader(stream);
            while (!ct.IsCancellationRequested)
            {
                var request = await reader.ReadAsync(ct).ConfigureAwait(false);
                if (request is null)
                    return;
                int index;
                // Counting and enqueuing must happen together: the lock makes index equal the
                // target's position in Requests even when several connections deliver requests at
                // once. ServedBody.Request relies on that.
                lock (_requests)
                {
                    index = _requestCount++;
                    _requests.Enqueue(request.Target);
                }
                if (!await RespondAsync(stream, request, index, ct).ConfigureAwait(false))
                    return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _clients.TryRemove(socket, out _);
        }
    }

    /// <summary>Answers one request; false when the connection is to be closed.</summary>
    private async Task<bool> RespondAsync(Stream stream, HttpRequest request, int index, CancellationToken ct)
    {
        // Other methods are refused before the path is looked at, so faults have no effect on
        // them.
        if (request.Method is not ("GET" or "HEAD"))
        {
            await WriteSimpleAsync(stream, 405, "Method Not Allowed", request, ct).ConfigureAwait(false);
            return request.KeepAlive;
        }
        var file = MapToFile(request.Path);
        // A path that maps to no file gets no fault, not even the one under "*", and ends as a
        // 404. For a mapped path the fault is looked up before the file's existence is checked, so
        // NoAnswer and ServerError also work for names that are not in the folder.
        var fault = file is null ? null : FaultFor(Path.GetFileName(file));
        if (fault == FileFault.NoAnswer)
        {
            // The connection hangs until Stop cancels the token. The delay then throws, and
            // ServeConnectionAsync swallows that and closes the socket.
            await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
            return false;
        }
        if (fault == FileFault.ServerError)
        {
            await WriteSimpleAsync(stream, 500, "Internal Server Error", request, ct).ConfigureAwait(false);
            return request.KeepAlive;
        }
        if (file is null || fault == FileFault.NotFound || !File.Exists(file))
        {
            await WriteSimpleAsync(stream, 404, "Not Found", request, ct).ConfigureAwait(false);
            return request.KeepAlive;
        }

        var info = new FileInfo(file);
        // The whole file is held in memory for the request, and the faults below change this copy,
        // never the file on disk.
        var content = await File.ReadAllBytesAsync(file, ct).ConfigureAwait(false);
        // Flips bits in the middle byte only, index 2 of 5 for example. The length stays right, so
        // a client notices only by checking the content.
        if (fault == FileFault.Corrupt && content.Length > 0)
            content[content.Length / 2] ^= 0x5A;
        // Cuts the content before ETag, range and Content-Length are worked out, so the answer is
        // consistent in itself but short: a 7-byte file is served as a complete 3-byte one.
        if (fault == FileFault.Truncate)
            content = content.AsSpan(0, content.Length / 2).ToArray();
        // Built from length and write time in hex, plus the fault's name: 255 bytes without a
        // fault give "ff-" and the ticks. Because of the name, a validator received under a fault
        // no longer matches once the fault is lifted.
        var etag = "\"" + content.LongLength.ToString("x", CultureInfo.InvariantCulture) + "-" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + (fault is null ? "" : "-" + fault) + "\"";

        // Only an exact match of the whole header value counts. It is tested before Range, so a
        // matching request gets 304 even if it also asks for a range.
        if (request.Header("If-None-Match") == etag)
        {
            await WriteHeadAsync(stream, 304, "Not Modified", request, [("ETag", etag)], 0, ct).ConfigureAwait(false);
            return request.KeepAlive;
        }

        long start = 0, length = content.LongLength;
        var status = 200;
        var range = request.Header("Range");
        var ifRange = request.Header("If-Range");
        // With an If-Range that does not match, the range is ignored and the full file goes out
        // with 200, so a client resuming an older version does not join two different contents.
        if (range is not null && (ifRange is null || ifRange == etag))
        {
            if (!TryParseRange(range, content.LongLength, out start, out length))
            {
                await WriteHeadAsync(stream, 416, "Range Not Satisfiable", request, [("Content-Range", "bytes */" + content.LongLength.ToString(CultureInfo.InvariantCulture))], 0, ct).ConfigureAwait(false);
                return request.KeepAlive;
            }
            status = 206;
        }

        var headers = new List<(string, string)>
        {
            ("Content-Type", "application/octet-stream"),
            ("Accept-Ranges", "bytes"),
            ("ETag", etag),
            ("Last-Modified", info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture)),
        };
        // The end in Content-Range is inclusive: start 500 and length 500 of 1000 bytes give
        // "bytes 500-999/1000".
        if (status == 206)
            headers.Add(("Content-Range", "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-" + (start + length - 1).ToString(CultureInfo.InvariantCulture) + "/" + content.LongLength.ToString(CultureInfo.InvariantCulture)));
        await WriteHeadAsync(stream, status, status == 206 ? "Partial Content" : "OK", request, headers, length, ct).ConfigureAwait(false);
        if (request.Method == "HEAD")
            return request.KeepAlive;

        // The head has already promised the full length, so for 1001 bytes the client receives 500
        // and then sees the connection close. Truncate differs in that its head matches what is
        // sent.
        var toSend = fault == FileFault.DropMidway ? length / 2 : length;
        // The casts cannot overflow, because start and length lie within an array. Bytes is 0 here
        // and is filled in by WriteBodyAsync.
        await WriteBodyAsync(stream, new ServedBody(index, request.Path, start, 0), content.AsMemory((int)start, (int)toSend), ct).ConfigureAwait(false);
        return fault != FileFault.DropMidway && request.KeepAlive;
    }

    /// <summary>
    /// An entry for the exact name wins over "*"; null means no fault.
    /// </summary>
    private FileFault? FaultFor(string fileName) =>
        Faults.TryGetValue(fileName, out var f) ? f : Faults.TryGetValue("*", out var all) ? all : null;

    private string? MapToFile(string path)
    {
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return null;
        }
        // Splitting follows decoding, so an encoded slash separates segments and encoded dots are
        // recognised as "..".
        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // A NUL character would make GetFullPath throw an exception that ServeConnectionAsync does
        // not catch, so it is turned away here.
        if (segments.Any(s => s is "." or ".." || s.Contains('\\') || s.Contains('\0')))
            return null;
        var full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        // The separator after the root keeps a sibling such as /srv/files2 from passing as part of
        // /srv/files. A request for "/" has no segments, yields the root itself and so returns
        // null.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Turns a single byte range into a start and a length inside the file. False, which
    /// RespondAsync answers with 416, covers another unit, a list of ranges, bad numbers and a
    /// start at or past the end, and so any range of an empty file.
    /// </summary>
    private static bool TryParseRange(string header, long size, out long start, out long length)
    {
        start = 0;
        length = 0;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
            return false;
        var spec = header[6..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0)
            return false;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // Suffix form, the last so many bytes: "bytes=-200" of 1000 gives start 800 and length
            // 200. A suffix larger than the file yields all of it. NumberStyles.None admits digits
            // only, so no sign gets through.
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0 || size == 0)
                return false;
            length = Math.Min(suffix, size);
            start = size - length;
            return true;
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= size)
            return false;
        var end = size - 1;
        if (last.Length > 0 && (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start))
            return false;
        // An end past the file is clipped: "bytes=900-2000" of 1000 gives end 999 and length 100.
        // With no end given, as in "bytes=500-", the last byte already stands.
        end = Math.Min(end, size - 1);
        length = end - start + 1;
        return true;
    }

    private async Task WriteBodyAsync(Stream stream, ServedBody record, ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        long sent = 0;
        try
        {
            while (sent < body.Length)
            {
                // Read again for each chunk, so a changed limit takes effect in the middle of a
                // body.
                var rate = RateBytesPerSecond;
                // Under a limit, about sixteen writes a second, so even a small file arrives gradually.
                var chunk = rate > 0 ? Math.Clamp(rate / 16, 64, ChunkSize) : ChunkSize;
                var n = (int)Math.Min(chunk, body.Length - sent);
                await stream.WriteAsync(body.Slice((int)sent, n), ct).ConfigureAwait(false);
                sent += n;
                if (rate > 0)
                {
                    // The wait is measured against the whole body so far, not the last chunk, so
                    // late timers do not add up. At 16000 bytes a second, 32000 bytes are due two
                    // seconds after the start, and only the rest of that time is waited.
                    var due = TimeSpan.FromSeconds((double)sent / rate) - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                    if (due > TimeSpan.Zero)
                        await Task.Delay(due, ct).ConfigureAwait(false);
                }
            }
            await stream.FlushAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            // Runs on failure and cancellation too, so a broken transfer is logged with the bytes
            // whose writes had completed.
            _served.Enqueue(record with { Bytes = sent });
        }
    }

    private static Task WriteSimpleAsync(Stream stream, int status, string reason, HttpRequest request, CancellationToken ct) =>
        WriteWithBodyAsync(stream, status, reason, request, Encoding.ASCII.GetBytes(status.ToString(CultureInfo.InvariantCulture) + " " + reason + "\n"), ct);

    private static async Task WriteWithBodyAsync(Stream stream, int status, string reason, HttpRequest request, byte[] body, CancellationToken ct)
    {
        // A HEAD request is told the length of the body it would have got, while the body itself
        // is held back.
        await WriteHeadAsync(stream, status, reason, request, [("Content-Type", "text/plain")], body.Length, ct).ConfigureAwait(false);
        if (request.Method != "HEAD")
            await stream.WriteAsync(body, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    private static async Task WriteHeadAsync(Stream stream, int status, string reason, HttpRequest request, IEnumerable<(string Name, string Value)> headers, long contentLength, CancellationToken ct)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason).Append("\r\n");
        foreach (var (name, value) in headers)
            sb.Append(name).Append(": ").Append(value).Append("\r\n");
        // A 304 has no body, and the 0 passed for it would misstate the file's size, so the header
        // is left out.
        if (status != 304)
            sb.Append("Content-Length: ").Append(contentLength.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("Connection: ").Append(request.KeepAlive ? "keep-alive" : "close").Append("\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), ct).ConfigureAwait(false);
    }
}
