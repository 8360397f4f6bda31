using Plat.Engine;
using Plat.Packages;

namespace Download.Tests;

/// <summary>
/// What a stop at any point leaves behind: verified files get their real names only when their batch is on
/// the disk, and a complete-looking temporary file is checked from its bytes.
/// </summary>
public sealed class DurableCacheTests : IDisposable
{
    private readonly DownloadWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_verified_file_keeps_its_temporary_name_until_its_batch_is_flushed_and_a_failed_flush_renames_nothing_after_it()
    {
        var cache = new PackageCache(_world.CacheFolder);
        Directory.CreateDirectory(cache.Folder);
        File.WriteAllBytes(cache.TempPathOf("a.bundle"), [1, 2, 3]);
        File.WriteAllBytes(cache.TempPathOf("b.bundle"), [4]);
        cache.AddVerified("a.bundle");
        cache.AddVerified("b.bundle");
        Assert.False(cache.Contains("a.bundle"));

        Assert.Equal(["a.bundle", "b.bundle"], cache.FlushVerified());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(cache.PathOf("a.bundle")));
        Assert.True(cache.Contains("b.bundle"));
        Assert.False(File.Exists(cache.TempPathOf("a.bundle")));
        Assert.Empty(cache.FlushVerified());

        // A file gone from under its temporary name fails the batch; the files after it keep their temporary
        // names and no later flush renames them on trust: the next download checks their bytes again.
        File.WriteAllBytes(cache.TempPathOf("c.bundle"), [5]);
        cache.AddVerified("gone.bundle");
        cache.AddVerified("c.bundle");
        var ex = Assert.Throws<CacheSyncException>(() => cache.FlushVerified());
        Assert.Equal("gone.bundle", ex.FileName);
        Assert.Empty(cache.FlushVerified());
        Assert.False(cache.Contains("c.bundle"));
        Assert.True(File.Exists(cache.TempPathOf("c.bundle")));
    }

    [Fact]
    public void A_synced_batch_keeps_its_temporary_names_until_the_committer_renames_it()
    {
        var cache = new PackageCache(_world.CacheFolder);
        Directory.CreateDirectory(cache.Folder);
        File.WriteAllBytes(cache.TempPathOf("a.bundle"), [1, 2]);
        cache.AddVerified("a.bundle");

        var batch = cache.SyncVerified();
        Assert.Equal(["a.bundle"], batch);
        // A stop here leaves the file at its temporary name, checked again from its bytes next time.
        Assert.False(cache.Contains("a.bundle"));
        Assert.Empty(cache.SyncVerified());

        cache.CommitSynced(batch);
        cache.SyncNames();
        Assert.Equal([1, 2], File.ReadAllBytes(cache.PathOf("a.bundle")));
        Assert.False(File.Exists(cache.TempPathOf("a.bundle")));
    }

    [Fact]
    public void A_batch_that_cannot_be_made_durable_fails_the_download_and_no_version_becomes_complete()
    {
        var blocked = _world.WriteData("blocked.bin", 60_000, 4);
        _world.WriteData("free.bin", 60_000, 5);
        _world.BuildServed("1.0.0");
        var module = _world.ReadyHostModule();
        // A folder holds the file's real name, so the rename of its batch into place fails.
        Directory.CreateDirectory(Path.Combine(_world.CachePath(blocked), "in-the-way"));
        var downloader = module.CreateDownloader();
        var errors = new List<DownloadErrorReport>();
        downloader.OnError = errors.Add;
        downloader.Begin();
        DownloadWorld.Finish(downloader);

        var error = Assert.Single(errors);
        Assert.Equal(blocked, error.FileName);
        Assert.Contains("could not make the downloaded file " + blocked + " durable", error.Error);
        Assert.Equal(OpStatus.Failed, downloader.Status);
        Assert.Equal("", module.GetActiveVersion());
        Assert.Empty(Directory.GetFiles(_world.CacheFolder, "*.complete"));
        Assert.False(File.Exists(_world.CachePath(PackageFiles.VersionFile(DownloadWorld.Package))));

        // Once the way is clear the retry syncs what it already holds: nothing is fetched again.
        Directory.Delete(_world.CachePath(blocked), recursive: true);
        var requests = _world.BundleRequests().Count;
        var retry = module.CreateDownloader();
        retry.Begin();
        Assert.True(DownloadWorld.Finish(retry).Status == OpStatus.Succeeded, retry.Error);
        Assert.Equal(requests, _world.BundleRequests().Count);
        Assert.Equal("1.0.0", module.GetActiveVersion());
        Assert.True(File.Exists(_world.CachePath(PackageFiles.CompleteMarkFile(DownloadWorld.Package, "1.0.0"))));
    }

    [Fact]
    public void A_complete_looking_partial_file_is_trusted_only_when_its_bytes_match()
    {
        var good = _world.WriteData("good.bin", 70_000, 1);
        var bad = _world.WriteData("bad.bin", 70_000, 2);
        _world.BuildServed("1.0.0");
        // A run stopped after both transfers ended and before their batch was flushed; one file's pages never reached the disk.
        Directory.CreateDirectory(_world.CacheFolder);
        File.Copy(Path.Combine(_world.ServedRoot, good), _world.CachePath(good + PackageCache.TempSuffix));
        File.WriteAllBytes(_world.CachePath(bad + PackageCache.TempSuffix), new byte[70_000]);

        var module = _world.ReadyHostModule();
        var downloader = module.CreateDownloader();
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.Begin();
        DownloadWorld.Finish(downloader);

        Assert.True(downloader.Status == OpStatus.Succeeded, downloader.Error);
        Assert.Equal(2, downloader.CurrentDownloadCount);
        Assert.Equal([bad], _world.BundleRequests());
        _world.AssertCacheHoldsOnlyVerifiedBundles();
        Assert.Empty(Directory.GetFiles(_world.CacheFolder, "*" + PackageCache.TempSuffix));
    }
}
