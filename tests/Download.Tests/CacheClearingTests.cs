/*
 * Checks which cache files ClearUnusedCache deletes and which it must spare. The main test
 * downloads version 1.1.0, then serves 1.2.0 and clears twice: once while the new version still
 * lacks a file, and once after that file has come in and 1.2.0 is active. DownloadWorld supplies
 * the folders and the server, and its Finish runs frames until an operation ends.
 */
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
        // Built in with 1.0.0 and unchanged afterwards, so this bundle is never downloaded and is
        // missing from the expected cache lists below.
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
        // Starts a new engine world over the same folders, as a restarted client would find them;
        // the cache from 1.1.0 is still there.
        TestWorld.Fresh();
        var module = _world.ReadyHostModule();
        // 1.2.0 waits for its changed file; 1.1.0 stays the version in use, and its files stay with it.
        Assert.Equal("1.1.0", module.GetActiveVersion());
        // Belongs to a bundle that 1.2.0 still needs, so clearing must spare it. Its three bytes
        // are made up, yet the download further down must still end with the right content.
        var resumable = _world.CachePath(newChanged + ".part");
        // Its name is a well-formed hash that neither manifest lists, so no download could ever
        // take it up again.
        var dead = _world.CachePath(new string('b', 64) + ".bundle.part");
        var halfManifest = _world.CachePath(PackageFiles.ManifestFile(DownloadWorld.Package, "1.3.0") + ".part");
        File.WriteAllBytes(resumable, [1, 2, 3]);
        File.WriteAllBytes(dead, [1]);
        File.WriteAllBytes(halfManifest, [1]);

        var clear = DownloadWorld.Finish(module.ClearUnusedCache());

        Assert.True(clear.Status == OpStatus.Succeeded, clear.Error);
        var manifests = new[] { "1.1.0", "1.2.0" }.SelectMany(v => new[] { PackageFiles.ManifestFile(DownloadWorld.Package, v), PackageFiles.SignatureFile(DownloadWorld.Package, v) });
        string[] Left() => Directory.GetFiles(_world.CacheFolder).Select(p => Path.GetFileName(p)).Order().ToArray();
        // Both manifests stay with their signatures, but only 1.1.0 has a complete mark, because
        // 1.2.0 still lacks its changed bundle.
        Assert.Equal(manifests.Concat([stays, dropped, oldChanged, newChanged + ".part", PackageFiles.CompleteMarkFile(DownloadWorld.Package, "1.1.0"), PackageFiles.VersionFile(DownloadWorld.Package)]).Order(), Left());

        // What 1.2.0 lacks is only the changed file; once it is in, the files only 1.1.0 listed go.
        var next = module.CreateDownloader();
        Assert.Equal(1, next.TotalDownloadCount);
        next.Begin();
        Assert.Equal(OpStatus.Succeeded, DownloadWorld.Finish(next).Status);
        Assert.Equal("1.2.0", module.GetActiveVersion());
        Assert.Equal(OpStatus.Succeeded, DownloadWorld.Finish(module.ClearUnusedCache()).Status);
        var marks = new[] { "1.1.0", "1.2.0" }.Select(v => PackageFiles.CompleteMarkFile(DownloadWorld.Package, v));
        // Now dropped and oldChanged are gone, and the partial file has given way to the finished
        // bundle. The manifests and the complete mark of 1.1.0 remain although it is no longer
        // active.
        Assert.Equal(manifests.Concat(marks).Concat([stays, newChanged, PackageFiles.VersionFile(DownloadWorld.Package)]).Order(), Left());
        _world.AssertCacheHoldsOnlyVerifiedBundles();
    }

    [Fact]
    public void Clearing_needs_an_initialised_package()
    {
        var clear = _world.HostModule().ClearUnusedCache();
        // Clearing reports the missing initialisation through a failed operation and does not
        // throw, unlike CreateDownloader.
        Assert.Equal(OpStatus.Failed, clear.Status);
        Assert.Contains("not initialised", clear.Error);
    }
}
