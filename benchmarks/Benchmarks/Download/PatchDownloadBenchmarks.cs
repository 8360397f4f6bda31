/*
 * Times three ways of fetching the same package from one nginx server. Setup runs once per value
 * of Files: it gets the package, starts the server and prepares the client, the address list for
 * aria2c and the HttpClient. Clear runs before each iteration, and an iteration is a single call,
 * so each download starts without the files of the one before. Cleanup stops everything and
 * deletes the work folder, whose path it derives from _out.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Download;

/// <summary>
/// The same files from the same server (nginx on 127.0.0.1) in the same run: the client's downloader,
/// which checks size and SHA-256 of every file while streaming, against aria2c with its connection
/// counts set to the downloader's limit, and against a bare HttpClient copy without any check.
/// Target: the downloader reaches at least 0.9× the throughput of aria2c (time at most 1.11× its time).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class PatchDownloadBenchmarks
{
    /// <summary>
    /// Limits the client and the HttpClient copy. The aria2c arguments and description spell out
    /// the same 8, so change them together or the comparison becomes uneven.
    /// </summary>
    private const int Parallel = 8;

    private BenchPackage? _package;
    private NginxServer? _server;
    private ClientDownload? _client;
    private HttpClient? _http;
    private string _out = "";
    private string _list = "";

    /// <summary>
    /// Setup tells the cases apart by the leading "one", so a reworded label must keep that.
    /// </summary>
    [Params("one 200 MB bundle", "2000 bundles of 32 KB")]
    public string Files { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // The sizes are 209,715,200 bytes in one file, or 2000 × 32,768 = 65,536,000 bytes in all.
        _package = Files.StartsWith("one", StringComparison.Ordinal) ? BenchPackage.Get(1, 200L << 20) : BenchPackage.Get(2000, 32 << 10);
        _server = BenchNginx.Start(_package.Served);
        var work = Path.Combine(Path.GetTempPath(), "bench-download-" + Guid.NewGuid().ToString("N"));
        // Must stay directly under the work folder, since Cleanup takes its parent as the folder
        // to delete.
        _out = Path.Combine(work, "out");
        _client = new ClientDownload(_package, _server.BaseUrl, Path.Combine(work, "data"), Parallel);
        _list = Path.Combine(work, "aria2-input.txt");
        File.WriteAllLines(_list, _package.BundleNames.Select(n => _server.BaseUrl + n));
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel });
    }

    [IterationSetup]
    public void Clear()
    {
        _client!.ClearBundles();
        if (Directory.Exists(_out))
            Directory.Delete(_out, recursive: true);
        Directory.CreateDirectory(_out);
    }

    [Benchmark(Baseline = true, Description = "aria2c -j8 -x8 -s8")]
    public void Aria2c()
    {
        // -j limits files at once, -x connections per server and -s pieces per file. The measured
        // time includes starting the process.
        var start = new ProcessStartInfo("aria2c")
        {
            ArgumentList =
            {
                "-i", _list, "-d", _out, "-j", "8", "-x", "8", "-s", "8",
                "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false",
                "--console-log-level=error", "--summary-interval=0", "-q",
            },
            UseShellExecute = false,
        };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("aria2c did not start (Debian package aria2)");
        p.WaitForExit();
        // A failed run must throw, or its short time would count as a fast download.
        if (p.ExitCode != 0)
            throw new InvalidOperationException("aria2c failed with exit code " + p.ExitCode);
    }

    /// <summary>
    /// The client's frame loop notices the end only between frames, so the time can include up to
    /// about 17 ms of waiting.
    /// </summary>
    [Benchmark(Description = "patch downloader (size + SHA-256 of every file)")]
    public long PatchDownloader() => _client!.Download();

    [Benchmark(Description = "bare HttpClient copy (no checks)")]
    public async Task BareHttpClient()
    {
        // The workers share this queue and take names under a lock. With a single bundle one
        // worker copies it over one connection and the others return at once.
        var names = new Queue<string>(_package!.BundleNames);
        var workers = Enumerable.Range(0, Parallel).Select(async _ =>
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                string name;
                lock (names)
                {
                    if (names.Count == 0)
                        return;
                    name = names.Dequeue();
                }
                // Returns once the headers are in, so the body is streamed to disk rather than
                // buffered whole in memory.
                using var response = await _http!.GetAsync(_server!.BaseUrl + name, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                // A buffer size of 1 turns off FileStream's own buffering; the 64 KB buffer above
                // already groups the writes.
                await using var file = new FileStream(Path.Combine(_out, name), FileMode.Create, FileAccess.Write, FileShare.None, 1);
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var work = Path.GetDirectoryName(_out)!;
        // The client goes first, because its data folder lies inside the work folder deleted at
        // the end.
        _client?.Dispose();
        _http?.Dispose();
        _server?.Dispose();
        Directory.Delete(work, recursive: true);
    }
}
