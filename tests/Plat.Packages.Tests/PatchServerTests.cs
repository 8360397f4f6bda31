/*
 * Runs a StaticFileServer on loopback over a temporary folder and checks what clients receive.
 * Most tests use HttpClient against a single 100,000-byte file and compare status, headers and
 * bytes; the path traversal test writes raw requests to a socket. Faults and the rate limit are
 * set on the running server and affect the requests that follow.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Quorvel.Tools.PatchServer;

namespace Plat.Packages.Tests;

public sealed class PatchServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "patchserver-" + Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer _server;
    private readonly HttpClient _http = new();
    /// <summary>
    /// Values are i * 7 cut to a byte, so index 37 gives 259 - 256 = 3. The pattern repeats only
    /// after 256 bytes, which makes a slightly shifted range show up as different content.
    /// </summary>
    private readonly byte[] _content = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public PatchServerTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "data.bundle"), _content);
        // This file lies beside the root, not in it, and is the target that the traversal paths
        // try to reach.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(_root)), "secret");
        _server = new StaticFileServer(_root);
        _server.Start();
    }

    public void Dispose()
    {
        // The server is disposed before its folder is deleted, so that it no longer holds files
        // there.
        _server.Dispose();
        _http.Dispose();
        Directory.Delete(_root, true);
        File.Delete(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(_root)));
    }

    [Fact]
    public async Task Files_are_served_whole_or_by_range_with_length_and_a_stable_etag()
    {
        using var whole = await _http.GetAsync(_server.BaseUrl + "data.bundle");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_content.Length, whole.Content.Headers.ContentLength);
        Assert.Equal(_content, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag!;

        // The cases are a closed range (10 to 19 is 10 bytes, both ends included), an open end, a
        // suffix (the last 5 bytes start at 99,995), and an end past the file, which is cut to the
        // 10,000 bytes left.
        foreach (var (from, to, expectedStart, expectedLength) in new (long?, long?, int, int)[] { (10, 19, 10, 10), (99_990, null, 99_990, 10), (null, 5, 99_995, 5), (90_000, 200_000, 90_000, 10_000) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "data.bundle");
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var part = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(expectedLength, part.Content.Headers.ContentLength);
            Assert.Equal(_content.AsSpan(expectedStart, expectedLength).ToArray(), await part.Content.ReadAsByteArrayAsync());
            Assert.Equal(etag, part.Headers.ETag);
        }

        using var beyond = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "data.bundle");
        beyond.Headers.Range = new RangeHeaderValue(200_000, null);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await _http.SendAsync(beyond)).StatusCode);

        using var stale = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "data.bundle");
        stale.Headers.Range = new RangeHeaderValue(10, 19);
        // The tag does not match the file, so the range must be ignored and the whole file sent;
        // joining a part to an older copy would mix versions.
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        using var full = await _http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);

        using var conditional = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "data.bundle");
        conditional.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await _http.SendAsync(conditional)).StatusCode);
    }

    [Theory]
    [InlineData("/../outside-")]
    [InlineData("/%2e%2e/outside-")]
    [InlineData("/..%2foutside-")]
    public async Task Nothing_outside_the_root_is_served(string path)
    {
        // A raw socket sends the path as written, whereas HttpClient's Uri would collapse the dot
        // segments before the server saw them.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream, which ReadToEndAsync needs in order
        // to return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + path + Path.GetFileName(_root) + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404 Not Found", answer);
        Assert.DoesNotContain("secret", answer);
    }

    [Fact]
    public async Task Faults_change_what_one_file_gets_and_the_rate_limit_slows_the_body()
    {
        // Truncate yields a normal, complete response of 50,000 bytes, so the client sees no
        // error. DropMidway below breaks the transfer and makes the client throw.
        _server.Faults["data.bundle"] = FileFault.Truncate;
        Assert.Equal(_content.Length / 2, (await _http.GetByteArrayAsync(_server.BaseUrl + "data.bundle")).Length);
        _server.Faults["data.bundle"] = FileFault.Corrupt;
        var corrupt = await _http.GetByteArrayAsync(_server.BaseUrl + "data.bundle");
        Assert.Equal(_content.Length, corrupt.Length);
        Assert.NotEqual(_content, corrupt);
        _server.Faults["data.bundle"] = FileFault.DropMidway;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetByteArrayAsync(_server.BaseUrl + "data.bundle"));
        _server.Faults.Clear();

        // 100,000 bytes at this rate take 0.5 s; the 0.4 s limit leaves room for timing error.
        _server.RateBytesPerSecond = 200_000;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(_content, await _http.GetByteArrayAsync(_server.BaseUrl + "data.bundle"));
        Assert.True(sw.Elapsed > TimeSpan.FromSeconds(0.4), "a 100 kB body at 200 kB/s takes about half a second");
    }
}
