using Plat.Engine;
using Plat.Packages;
using Quorvel.TestSupport;

namespace Download.Tests;

public sealed class CacheClearingTests : IDisposable
{
    private readonly DownloadWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Clearing_removes_bundles_the_active_manifest_no_longer_lists_and_dead_temporary_files()
    {
        _world.WriteData("kept.bin", 4096, 1);
        _world.BuildBuiltIn("1.0.0");
        var dropped = _world.WriteData("dropped.bin", 3000, 2);
        var oldChanged = _world.WriteData("changed.bin", 3000, 3);
        var stays = _world.WriteData("stays.bin", 3000, 4);
        _world.BuildServed("1.1.0");
        var first = _world.ReadyHostModule();
        var download = first.CreateDownloader();
        download.Begin();
        Assert.Equal(OpStatus.Succeeded, DownloadWorld.Finish(download).Status);

        _world.DeleteData("dropped.bin");
        var newChanged = _world.WriteData("changed.bin", 3500, 5);
        _world.BuildServed("1.2.0");
        TestWorld.Fresh();
        var module = _world.ReadyHostModule();
        Assert.Equal("1.2.0", module.GetActiveVersion());
        var resumable = _world.CachePath(newChanged + ".part");
        var dead = _world.CachePath(new string('b', 64) + ".bundle.part");
        var halfManifest = _world.CachePath(PackageFiles.ManifestFile(DownloadWorld.Package, "1.3.0") + ".part");
        File.WriteAllBytes(resumable, [1, 2, 3]);
        File.WriteAllBytes(dead, [1]);
        File.WriteAllBytes(halfManifest, [1]);

        var clear = DownloadWorld.Finish(module.ClearUnusedCache());

        Assert.True(clear.Status == OpStatus.Succeeded, clear.Error);
        var left = Directory.GetFiles(_world.CacheFolder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[]
        {
            stays,
            newChanged + ".part",
            PackageFiles.ManifestFile(DownloadWorld.Package, "1.1.0"),
            PackageFiles.SignatureFile(DownloadWorld.Package, "1.1.0"),
            PackageFiles.ManifestFile(DownloadWorld.Package, "1.2.0"),
            PackageFiles.SignatureFile(DownloadWorld.Package, "1.2.0"),
            PackageFiles.VersionFile(DownloadWorld.Package),
        }.Order(), left);
        Assert.DoesNotContain(dropped, left);
        Assert.DoesNotContain(oldChanged, left);

        // What was kept is what the active version needs: only the changed file is still to come.
        var next = module.CreateDownloader();
        Assert.Equal(1, next.TotalDownloadCount);
        next.Begin();
        Assert.Equal(OpStatus.Succeeded, DownloadWorld.Finish(next).Status);
        _world.AssertCacheHoldsOnlyVerifiedBundles();
    }

    [Fact]
    public void Clearing_needs_an_initialised_package()
    {
        var clear = _world.HostModule().ClearUnusedCache();
        Assert.Equal(OpStatus.Failed, clear.Status);
        Assert.Contains("not initialised", clear.Error);
    }
}
