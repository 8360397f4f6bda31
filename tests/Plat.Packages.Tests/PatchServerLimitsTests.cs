/*
 * Runs the patch server as a real process on a local port and puts it under strain: requests that
 * never finish, more connections than it may have open files, and many parallel downloads beside
 * readers that stop reading. Raw sockets create the bad connections, while an ordinary HTTP client
 * checks that normal requests still get answers. The last tests run the server and the package
 * builder from the command line and check their exit codes and messages. Each test starts the
 * server it needs on a folder of its own and stops it on the way out.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Quorvel.Tools.PatchServer;

namespace Plat.Packages.Tests;

/// <summary>The patch server process under the loads and faults of the open internet: half-sent requests, floods, slow readers, large files.</summary>
public sealed class PatchServerLimitsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases that run at the same time out of each other's
    /// folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "patchlimits-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The proxy is switched off so that requests to the local server can't be routed through one
    /// set up on the machine. The long timeout leaves room for the large parallel downloads.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromMinutes(2) };

    public PatchServerLimitsTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "small.version"), "1.1.0");
    }

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Opens the connections one after another and leaves them open; the caller has to dispose
    /// them. With an empty array nothing is sent and the connections just sit idle.
    /// </summary>
    private static async Task<List<Socket>> ConnectAsync(int port, int count, byte[] send)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(IPAddress.Loopback, port);
            if (send.Length > 0)
                await s.SendAsync(send);
            sockets.Add(s);
        }
        return sockets;
    }

    /// <summary>True once the server closed the connection (end of stream or reset) within <paramref name="within"/>.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within)
    {
        // One time limit covers the whole wait, not each read, so a server that keeps sending
        // can't stretch it.
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[4096];
        try
        {
            // Anything the server sends before closing is read and dropped; a read of 0 bytes
            // means it ended the stream.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Half_sent_requests_are_closed_after_the_header_timeout_while_whole_ones_are_answered()
    {
        using var server = ToolProcess.StartServer(_root);
        // The blank line that ends the headers is missing, so none of these 400 requests is ever
        // complete and the server can only wait or give up.
        var halfSent = await ConnectAsync(server.Port, 400, Encoding.ASCII.GetBytes("GET /small.version HTTP/1.1\r\nHost: x\r\n"));
        try
        {
            // These requests run while the 400 connections are still held, so unfinished ones must
            // not block finished ones.
            for (var i = 0; i < 20; i++)
                Assert.Equal("1.1.0", await _http.GetStringAsync(server.BaseUrl + "small.version"));

            // All connections are watched at once, each for six times the header timeout, which
            // leaves a slow machine some margin.
            var closed = await Task.WhenAll(halfSent.Select(s => ClosedByServerAsync(s, StaticFileServer.HeaderTimeout * 6)));
            Assert.All(closed, Assert.True);
            Assert.Equal("1.1.0", await _http.GetStringAsync(server.BaseUrl + "small.version"));
        }
        finally
        {
            halfSent.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task A_flood_past_the_open_files_limit_leaves_the_server_answering_once_it_is_gone()
    {
        // The limit of 384 is below the 400 connections opened next, so the server can't hold them
        // all at the same time.
        using var server = ToolProcess.StartServer(_root, openFiles: 384);
        var flood = await ConnectAsync(server.Port, 400, []);
        Assert.False(server.HasExited);
        flood.ForEach(s => s.Dispose());

        string? answer = null;
        // The server may need time to recover, so failures and timeouts are retried: 60 tries of
        // at most 2 seconds, with half a second between, give it up to about 150 seconds.
        for (var attempt = 0; attempt < 60 && answer is null; attempt++)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                answer = await _http.GetStringAsync(server.BaseUrl + "small.version", timeout.Token);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(500);
            }
        }
        Assert.Equal("1.1.0", answer);
    }

    [Fact]
    public async Task Parallel_full_and_range_gets_of_a_large_file_stream_it_past_slow_readers_in_little_memory()
    {
        const long Size = 256L << 20;
        // A pattern in the last 4096 bytes makes a wrong offset visible. Values wrap at 256: index
        // 20 gives 261, stored as 5.
        var tail = Enumerable.Range(0, 4096).Select(i => (byte)(i * 13 + 1)).ToArray();
        var big = Path.Combine(_root, "big.bundle");
        using (var f = new FileStream(big, FileMode.CreateNew))
        {
            // Sets the length to 256 MB without writing that much; only the tail is really
            // written.
            f.SetLength(Size);
            f.Seek(-tail.Length, SeekOrigin.End);
            f.Write(tail);
        }
        using var server = ToolProcess.StartServer(_root);
        var url = server.BaseUrl + "big.bundle";

        // Slow readers take a little of the body and then stop reading while the rest goes on.
        var slow = new List<HttpResponseMessage>();
        for (var i = 0; i < 20; i++)
        {
            // Returns as soon as the headers are in. Reading 1000 bytes and no more then leaves
            // the server with a body that it can't finish sending.
            var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            await (await response.Content.ReadAsStreamAsync()).ReadExactlyAsync(new byte[1000]);
            slow.Add(response);
        }
        try
        {
            async Task<long> FullAsync()
            {
                await using var body = await _http.GetStreamAsync(url);
                // Counts through a 64 KB buffer, so that eight downloads of 256 MB don't pile up
                // in the test process.
                var buffer = new byte[1 << 16];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer)) > 0)
                    total += n;
                return total;
            }
            async Task<byte[]> LastThousandAsync()
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                // With no start given this asks for the last 1000 bytes ("bytes=-1000"), which all
                // lie inside the patterned tail.
                request.Headers.Range = new RangeHeaderValue(null, 1000);
                using var response = await _http.SendAsync(request);
                Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
                return await response.Content.ReadAsByteArrayAsync();
            }
            // The eight full downloads and 200 range requests are all started before any is
            // awaited, so they overlap with each other and with the 20 stalled readers.
            var full = Enumerable.Range(0, 8).Select(_ => FullAsync()).ToList();
            var ranges = Enumerable.Range(0, 200).Select(_ => LastThousandAsync()).ToList();

            Assert.All(await Task.WhenAll(full), n => Assert.Equal(Size, n));
            Assert.All(await Task.WhenAll(ranges), r => Assert.Equal(tail[^1000..], r));
        }
        finally
        {
            slow.ForEach(r => r.Dispose());
        }
        // Reading the file whole for any one request would take more than this.
        var peak = server.PeakResident();
        // The limit is half the file, 128 MB; the shift by 20 turns bytes into MB for the message.
        Assert.True(peak < Size / 2, "peak resident memory " + (peak >> 20) + " MB");
        var log = server.StopAndReadLog();
        // The log gives status and bytes sent, so a range counts as 206 with 1000 bytes and a full
        // download as 200 with the file's size.
        Assert.Contains(" GET /big.bundle 206 1000 ", log);
        Assert.Contains(" GET /big.bundle 200 " + Size + " ", log);
    }

    /// <summary>
    /// Each row holds the tool, its arguments and a piece of the expected error. Where the text
    /// starts with the tool's name, the wording is checked closely; the shorter ones only require
    /// the option or value to be named.
    /// </summary>
    public static TheoryData<string, string[], string> BadCommandLines => new()
    {
        { "PatchServer", ["--root", ".", "--port", "70000"], "PatchServer: --port: '70000' is not a port (0 to 65535)" },
        { "PatchServer", ["--root", ".", "--port", "abc"], "PatchServer: --port: 'abc' is not a port (0 to 65535)" },
        { "PatchServer", ["--root", ".", "--port", "0", "--rate", "-5"], "PatchServer: --rate: '-5' is not a rate in KB per second (0 or more)" },
        { "PatchServer", ["--root", ".", "--port"], "--port" },
        { "PatchServer", ["--root", "/nowhere-at-all", "--port", "0"], "PatchServer: --root: no such folder: /nowhere-at-all" },
        { "PatchServer", ["--port", "0"], "'--root' is required" },
        { "PatchServer", ["--root", ".", "--port", "0", "--bogus"], "'--bogus'" },
        { "PackageBuilder", ["--version", "1.0.0"], "PackageBuilder: building needs --assets, --version and --out; missing: --assets, --out" },
        { "PackageBuilder", [], "PackageBuilder: give --assets, --version and --out to build (or --new-key to make a key)" },
        { "PackageBuilder", ["--assets", "/nowhere-at-all", "--version", "1.0.0", "--out", "x"], "PackageBuilder: --assets: no such folder: /nowhere-at-all" },
        { "PackageBuilder", ["--force=maybe", "--new-key"], "'maybe'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_option_or_value_is_named_and_exits_2(string tool, string[] args, string expected)
    {
        var (code, _, error) = ToolProcess.Run(tool, args);
        // Exit code 2 stands for a bad command line; a valid command that fails while running
        // gives 1, as in the last test.
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.Contains("Try '" + tool + " --help'.", error);
    }

    [Theory]
    [InlineData("PatchServer", "--rate <KB-PER-SECOND>")]
    [InlineData("PackageBuilder", "--force")]
    public void Help_shows_the_options_and_exits_0(string tool, string option)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            var (code, output, _) = ToolProcess.Run(tool, help);
            Assert.Equal(0, code);
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public void Options_take_their_value_after_an_equals_sign()
    {
        // The running server keeps its port taken, so the second process must fail to listen and
        // end by itself. Exit code 1 with this port in the message shows that both values after
        // the equals sign were read; a parsing error would have given 2.
        using var server = ToolProcess.StartServer(_root);
        var (code, _, error) = ToolProcess.Run("PatchServer", "--root=" + _root, "--port=" + server.Port);
        Assert.Equal(1, code);
        Assert.Contains("cannot listen on 127.0.0.1:" + server.Port, error);
    }
}
