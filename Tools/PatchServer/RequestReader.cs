/*
 * Cuts the byte stream of one connection into request heads. ReadAsync reads until the buffer
 * holds the blank line that ends a head, then passes the text before it to Parse. Bytes beyond it
 * stay buffered for the next call, so calls on one reader must not overlap.
 */
using System.Text;

namespace Quorvel.Tools.PatchServer;

/// <summary>Reads request heads from a connection, one after another (bodies are not expected of GET and HEAD).</summary>
internal sealed class RequestReader(Stream stream)
{
    private const int MaxHead = 16 * 1024;
    private readonly byte[] _buffer = new byte[MaxHead];
    private int _filled;

    /// <summary>The next request, or null when the peer closed the connection or sent garbage.</summary>
    public async Task<HttpRequest?> ReadAsync(CancellationToken ct)
    {
        while (true)
        {
            var end = _buffer.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                var head = Encoding.ASCII.GetString(_buffer, 0, end);
                var consumed = end + 4;
                // With 100 bytes filled and the blank line at 56, 60 are consumed and the other 40
                // move to the front.
                Buffer.BlockCopy(_buffer, consumed, _buffer, 0, _filled - consumed);
                _filled -= consumed;
                return Parse(head);
            }
            // A full buffer without a blank line can never complete, so an oversized head ends
            // like a closed connection.
            if (_filled == _buffer.Length)
                return null;
            var n = await stream.ReadAsync(_buffer.AsMemory(_filled), ct).ConfigureAwait(false);
            if (n == 0)
                return null;
            _filled += n;
        }
    }

    private static HttpRequest? Parse(string head)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new HttpRequest(parts[0], parts[1], parts[2], headers);
    }
}
