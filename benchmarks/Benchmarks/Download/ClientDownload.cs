using System.Diagnostics;
using Plat.Engine;
using Plat.Packages;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Download;

/// <summary>
/// The client's side of a download: a host-mode resource module with the served manifest active, and a
/// frame loop paced like the client's (60 frames a second) that runs until the downloader has ended.
/// </summary>
public sealed class ClientDownload : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly ResourceModule _module;

    public ClientDownload(BenchPackage package, string baseUrl, string dataDir, int parallel)
    {
        TestWorld.Fresh();
        DataDir = dataDir;
        AppPaths.PersistentData = dataDir;
        AppPaths.BuiltInReadOnly = Path.Combine(dataDir, "no-built-in");
        _module = new ResourceModule(new PackageSettings
        {
            PlayMode = PlayMode.Host,
            HostUrl = baseUrl,
            ManifestPublicKey = package.PublicKey,
            MaxParallelDownloads = parallel,
        });
        Run(_module.InitPackage("", false));
        var version = _module.RequestPackageVersion();
        Run(version);
        Run(_module.UpdatePackageManifest(version.PackageVersion));
    }

    public string DataDir { get; }

    public string CacheFolder => PackageFiles.CacheFolder(DataDir, "DefaultPackage");

    /// <summary>The longest frame (its work, not the wait for the next one) of the last download.</summary>
    public TimeSpan LongestFrame { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Removes the downloaded bundles so the next download starts from nothing; the manifest stays.</summary>
    public void ClearBundles()
    {
        if (!Directory.Exists(CacheFolder))
            return;
        foreach (var f in Directory.EnumerateFiles(CacheFolder))
        {
            if (f.EndsWith(".bundle", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal))
                File.Delete(f);
        }
    }

    /// <summary>Downloads everything missing; the bytes fetched.</summary>
    public long Download()
    {
        var downloader = _module.CreateDownloader();
        downloader.Begin();
        Run(downloader);
        if (downloader.Status != OpStatus.Succeeded)
            throw new InvalidOperationException("download failed: " + downloader.Error);
        return downloader.TotalDownloadBytes;
    }

    private void Run(Operation op)
    {
        LongestFrame = TimeSpan.Zero;
        Frames = 0;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!op.IsDone)
        {
            var start = clock.Elapsed;
            GameLoop.Tick((float)FrameSeconds);
            var work = clock.Elapsed - start;
            if (work > LongestFrame)
                LongestFrame = work;
            Frames++;
            // The frame that saw the end is the last one: no wait for a frame that would not come.
            if (op.IsDone)
                break;
            next += FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (op.Status != OpStatus.Succeeded)
            throw new InvalidOperationException(op.Error);
    }

    public void Dispose()
    {
        _module.Dispose();
        TestWorld.Fresh();
    }
}
