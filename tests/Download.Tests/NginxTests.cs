using Plat.Engine;
using Procedure;
using Quorvel.TestSupport;

namespace Download.Tests;

/// <summary>The same patch step with the package folder behind nginx: nothing in the client relies on the project's own server.</summary>
public sealed class NginxTests : LauncherFlow
{
    [Fact]
    public void The_patch_step_downloads_from_nginx_resuming_a_partial_file_and_a_second_run_finds_nothing()
    {
        World.WriteData("base.bin", 2048, 1);
        World.BuildBuiltIn("1.0.0");
        var names = Enumerable.Range(0, 12).Select(i => World.WriteData("add" + i + ".bin", 150_000 + i * 1000, 20 + i)).ToList();
        World.BuildServed("1.1.0");
        // A partial file from an interrupted run; nginx's copy differs in those first bytes, so only a
        // range request that continues after them yields the manifest's hash.
        var resumed = names[5];
        var served = Path.Combine(World.ServedRoot, resumed);
        var real = File.ReadAllBytes(served);
        Directory.CreateDirectory(World.CacheFolder);
        File.WriteAllBytes(World.CachePath(resumed + ".part"), real.AsSpan(0, 60_000).ToArray());
        var altered = (byte[])real.Clone();
        Array.Clear(altered, 0, 60_000);
        File.WriteAllBytes(served, altered);

        using var nginx = new NginxServer(World.ServedRoot);
        var module = World.ReadyHostModule(s => s.HostUrl = nginx.BaseUrl);
        Use(module);
        Application.ReachabilityOverride = Reachability.LocalAreaNetwork;
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => TriedToEnterPreload || Box is not null, 30);

        Assert.Null(Box);
        Assert.Contains("Found total 12 files that need download ！", Log.Lines(LogLevel.Info));
        Assert.Equal("1.1.0", module.GetActiveVersion());
        Assert.Empty(World.BundleRequests());
        World.AssertCacheHoldsOnlyVerifiedBundles();
        Assert.Equal(real, File.ReadAllBytes(World.CachePath(resumed)));
        Assert.Equal(names.Order(), Directory.GetFiles(World.CacheFolder, "*.bundle").Select(Path.GetFileName).Order());
        Assert.Equal(0, module.CreateDownloader().TotalDownloadCount);
    }
}
