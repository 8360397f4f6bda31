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
    public void Aria2c() => Aria2.Run(_list, _out, Parallel);

    /// <summary>
    /// The client's frame loop notices the end only between frames, so the time can include up to
    /// about 17 ms of waiting.
    /// </summary>
    [Benchmark(Description = "patch downloader (size + SHA-256 of every file)")]
    public long PatchDownloader() => _client!.Download();

    [Benchmark(Description = "bare HttpClient copy (no checks)")]
    public Task BareHttpClient() => BareCopy.RunAsync(_http!, _server!.BaseUrl, _package!.BundleNames, _out, Parallel);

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
