/*
 * Builds the test file once, starts both servers over the same temporary folder, and then times
 * downloads from whichever server the variant names. The constructor must finish first, since
 * Measure only picks a URL and passes Full or Ranges to the shared timer. Both loops check the
 * byte count they receive, so a short or wrong reply throws and gives no figure. Dispose ends the
 * client and both servers before it removes the folder they serve.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Quorvel.Benchmarks.Download;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Workers;

/// <summary>
/// The patch server and nginx (<c>sendfile on</c>) serving the same 100 MB file on 127.0.0.1, fetched
/// over one kept-alive connection each: "full SERVER" is one full GET, "range SERVER" 100 GETs of the
/// last 1,000 bytes by range, SERVER being "patch-server" or "nginx".
/// </summary>
internal sealed partial class PatchServerGroup : MeasureWorker.IGroup
{
    private const long FileSize = 100L << 20;
    private const int RangesPerSample = 100;
    private readonly string _root = Directory.CreateTempSubdirectory("bench-patchserver-").FullName;
    private readonly NginxServer _nginx;
    private readonly PatchServerProcess _ours;
    /// <summary>
    /// The limit of one connection per server makes successive requests reuse it, provided each
    /// body is read to its end.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 1 });
    private readonly byte[] _buffer = new byte[1 << 16];

    public PatchServerGroup()
    {
        var data = new byte[FileSize];
        // The fixed seed repeats the same bytes from run to run.
        new Random(7).NextBytes(data);
        File.WriteAllBytes(Path.Combine(_root, "big.bundle"), data);
        _nginx = BenchNginx.Start(_root);
        _ours = StartPatchServer(_root);
    }

    public string Info => "";

    /// <summary>
    /// Splits the variant at the space: "range nginx" gives parts "range" and "nginx", so Ranges
    /// runs against nginx's URL. An unknown word in either place throws.
    /// </summary>
    public (double Wall, double Cpu) Measure(string variant)
    {
        var parts = variant.Split(' ');
        var url = parts[1] switch
        {
            "patch-server" => _ours.Url,
            "nginx" => _nginx.BaseUrl,
            _ => throw new ArgumentException("no server " + parts[1]),
        } + "big.bundle";
        var (wall, _) = parts[0] switch
        {
            "full" => MeasureWorker.Timed(() => Full(url)),
            "range" => MeasureWorker.Timed(() => Ranges(url)),
            _ => throw new ArgumentException("no patch server variant " + variant),
        };
        // This process's CPU time is the fetching side's, not the server's: not reported.
        return (wall, double.NaN);
    }

    private void Full(string url)
    {
        using var body = _http.GetStreamAsync(url).GetAwaiter().GetResult();
        long n = 0;
        int read;
        // Reads through one reused 64 KB buffer, so the 104,857,600 bytes are counted but never
        // held in memory together.
        while ((read = body.Read(_buffer)) > 0)
            n += read;
        if (n != FileSize)
            throw new InvalidOperationException(url + ": " + n + " bytes");
    }

    private void Ranges(string url)
    {
        for (var i = 0; i < RangesPerSample; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // A null start makes this a suffix range, "bytes=-1000": the last 1,000 bytes,
            // whatever the file's length. A server that ignored it would send the whole file and
            // fail the length check.
            request.Headers.Range = new RangeHeaderValue(null, 1000);
            using var response = _http.Send(request);
            if (response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length != 1000)
                throw new InvalidOperationException(url + ": the range was not 1,000 bytes");
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        _ours.Dispose();
        _nginx.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The built patch server tool beside this build's configuration, as its own process.</summary>
    private static PatchServerProcess StartPatchServer(string root)
    {
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        var dll = Path.Combine(MemoryPackageGroup.RepoRoot(), "Tools", "PatchServer", "bin", configuration, "net10.0", "PatchServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false, ArgumentList = { dll, "--root", root, "--port", "0" } };
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the patch server did not start");
        // The port is not known beforehand, so this blocks until the first output line and takes
        // the address from it. If the output ends first, the null becomes "" and fails to match.
        var url = Address().Match(process.StandardOutput.ReadLine() ?? "");
        if (!url.Success)
        {
            process.Kill();
            throw new InvalidOperationException("the patch server did not report its address");
        }
        // Its request log is read and dropped, as a terminal would take it.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return new PatchServerProcess(process, url.Value);
    }

    /// <summary>
    /// The closing slash is part of the match because Measure appends the file name directly to it.
    /// </summary>
    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex Address();

    private sealed class PatchServerProcess(Process process, string url) : IDisposable
    {
        public string Url { get; } = url;

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill();
            // Kill only requests the end, so this wait ensures the process is gone before the
            // folder is deleted.
            process.WaitForExit();
            process.Dispose();
        }
    }
}
