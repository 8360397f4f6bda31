using System.Globalization;
using Plat.Packages;
using Quorvel.Benchmarks.Download;
using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;

namespace Quorvel.Benchmarks.Workers;

/// <summary>
/// Version 1.1.0 of the client's package for its peak memory: the app's own assets plus 500 MB of
/// content in the "misc" bundle that also holds the game screen, signed with the local key and served by
/// nginx on 127.0.0.1. "ready" gives the address; the client processes themselves are started and
/// measured by the harness.
/// </summary>
internal sealed class MemoryPackageGroup : MeasureWorker.IGroup
{
    private readonly string _work = Directory.CreateTempSubdirectory("bench-memory-").FullName;
    private readonly NginxServer _server;

    public MemoryPackageGroup()
    {
        var repo = RepoRoot();
        var app = Path.Combine(repo, "App", "bin", "Release", "net10.0");
        var assets = Path.Combine(_work, "assets");
        FolderCopy.CopyTree(Path.Combine(app, "Assets"), assets);
        WriteRandom(Path.Combine(assets, "AssetRaw", "Misc", "LargeContent.bytes"), 500L << 20);
        var key = SigningKeys.LoadOrCreate(SigningKeys.DefaultKeyPath(repo), createIfMissing: false);
        var served = Path.Combine(_work, "served");
        PackageBuild.Build(assets, "1.1.0", served, key);
        Directory.Delete(assets, recursive: true);
        var largest = Directory.EnumerateFiles(served, "*.bundle").Max(f => new FileInfo(f).Length);
        Console.Error.WriteLine("largest bundle of 1.1.0: " + (largest >> 20).ToString(CultureInfo.InvariantCulture) + " MiB");
        _server = BenchNginx.Start(served);
    }

    public string Info => _server.BaseUrl;

    public (double Wall, double Cpu) Measure(string variant) => throw new ArgumentException("the package worker measures nothing itself");

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    private static void WriteRandom(string path, long size)
    {
        var rng = new Random(11);
        var chunk = new byte[4 << 20];
        using var f = File.Create(path);
        for (var left = size; left > 0; left -= chunk.Length)
        {
            rng.NextBytes(chunk);
            f.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
    }


    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
            dir = dir.Parent ?? throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
        return dir.FullName;
    }
}
