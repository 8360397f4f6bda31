using Plat.Packages;
using Quorvel.Benchmarks.Download;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Workers;

/// <summary>
/// A package of COUNT files of SIZE bytes served by nginx on 127.0.0.1: the client's downloader (frame
/// loop at 60 frames a second, every byte checked, batches synced, the version activated), aria2c
/// without checks, and a bare HttpClient loop without syncing and with one sync at its end, the same
/// files each time.
/// </summary>
internal sealed class DownloadGroup : MeasureWorker.IGroup
{
    private const int Parallel = 8;
    private readonly BenchPackage _package;
    private readonly NginxServer _server;
    private readonly string _work = Directory.CreateTempSubdirectory("bench-ratios-").FullName;
    private readonly string _outDir;
    private readonly string _list;
    private readonly ClientDownload _client;
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel });

    public DownloadGroup(int count, long size)
    {
        _package = BenchPackage.Get(count, size);
        _server = BenchNginx.Start(_package.Served);
        _outDir = Path.Combine(_work, "out");
        _list = Path.Combine(_work, "aria2-input.txt");
        File.WriteAllLines(_list, _package.BundleNames.Select(n => _server.BaseUrl + n));
        _client = new ClientDownload(_package, _server.BaseUrl, Path.Combine(_work, "data"), Parallel);
    }

    public string Info => "";

    public (double Wall, double Cpu) Measure(string variant)
    {
        _client.ClearBundles();
        if (Directory.Exists(_outDir))
            Directory.Delete(_outDir, recursive: true);
        Directory.CreateDirectory(_outDir);
        // Every sample starts on a settled disk: no sync of one variant writes out what the last one left.
        SyncDisk();
        var (wall, _) = variant switch
        {
            "client" => MeasureWorker.Timed(() => _client.Download()),
            "aria2c" => MeasureWorker.Timed(() => Aria2.Run(_list, _outDir, Parallel)),
            "bare" => MeasureWorker.Timed(() => BareCopy.RunAsync(_http, _server.BaseUrl, _package.BundleNames, _outDir, Parallel).GetAwaiter().GetResult()),
            "bare-synced" => MeasureWorker.Timed(() =>
            {
                BareCopy.RunAsync(_http, _server.BaseUrl, _package.BundleNames, _outDir, Parallel).GetAwaiter().GetResult();
                SyncDisk();
            }),
            _ => throw new ArgumentException("no download variant " + variant),
        };
        // aria2c's CPU time is its own process's, not this one's: no CPU figure for downloads.
        return (wall, double.NaN);
    }

    /// <summary>One sync of the file system the outputs are on, as the downloader's batches do.</summary>
    private void SyncDisk() => DiskSync.SyncFiles(_work, [_work]);

    public void Dispose()
    {
        _client.Dispose();
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_work, recursive: true);
    }
}
