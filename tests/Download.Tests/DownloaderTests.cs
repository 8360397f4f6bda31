/*
 * Tests the package downloader against a real local server: what it fetches, how it reports,
 * resumes and retries, and how it fails. Most tests call Versions to build a built-in 1.0.0 and a
 * served 1.1.0, make a ready module, create a downloader, call Begin and run frames with
 * DownloadWorld.Finish. Settings such as retries and parallel transfers are passed when the module
 * is made, while server faults and rates are set on DownloadWorld's server. Results are read from
 * the server's request list and the cache folder as well as from the downloader itself.
 */
using Plat.Engine;
using Plat.Packages;
using Quorvel.TestSupport;
using Quorvel.Tools.PatchServer;

namespace Download.Tests;

public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so folders, server and request list start empty
    /// every time.
    /// </summary>
    private readonly DownloadWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Built-in 1.0.0 with two files; served 1.1.0 keeps one, changes one and adds <paramref name="added"/> files.</summary>
    private (string Kept, string Changed, List<string> Added) Versions(int added = 4, int size = 96 * 1024)
    {
        // Never rewritten, so both versions contain the same bytes and therefore the same bundle
        // name, which is built from their hash.
        var kept = _world.WriteData("kept.bin", 4096, 1);
        _world.WriteData("changed.bin", 4096, 2);
        _world.BuildBuiltIn("1.0.0");
        // Overwrites the file that 1.0.0 was built from. The new bytes give a new hash and so a
        // new bundle name, which the built-in copy does not have.
        var changed = _world.WriteData("changed.bin", 5000, 3);
        var list = new List<string>();
        for (var i = 0; i < added; i++)
            list.Add(_world.WriteData("new" + i + ".bin", size + i, 100 + i));
        // Must come after the writes above, since the build takes the Assets tree as it is now.
        _world.BuildServed("1.1.0");
        return (kept, changed, list);
    }

    [Fact]
    public void A_downloader_fetches_every_bundle_neither_built_in_nor_cached_and_a_second_one_finds_nothing()
    {
        var (kept, changed, added) = Versions();
        var module = _world.ReadyHostModule();

        var downloader = module.CreateDownloader();
        Assert.Same(downloader, module.Downloader);
        // With the default of four added files this is 5: the changed one and the four new ones.
        // The kept one is built in.
        Assert.Equal(1 + added.Count, downloader.TotalDownloadCount);
        // A bundle is as long as its data file, so the sum is 5000 + 4 × 98304 + (0 + 1 + 2 + 3) =
        // 398222 bytes.
        Assert.Equal(5000 + added.Sum(n => new FileInfo(Path.Combine(_world.ServedRoot, n)).Length), downloader.TotalDownloadBytes);
        // Creating it starts nothing.
        for (var i = 0; i < 5; i++)
            GameLoop.Tick(1f / 60);
        Assert.Empty(_world.BundleRequests());

        downloader.Begin();
        DownloadWorld.Finish(downloader);

        Assert.True(downloader.Status == OpStatus.Succeeded, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(1f, downloader.Progress);
        // Both sides are sorted because parallel transfers may ask for the files in any order.
        Assert.Equal(new[] { changed }.Concat(added).Order(), _world.BundleRequests().Order());
        Assert.DoesNotContain(kept, _world.BundleRequests());
        _world.AssertCacheHoldsOnlyVerifiedBundles();
        // A finished transfer must leave no partial file next to its bundle.
        Assert.Empty(Directory.GetFiles(_world.CacheFolder, "*.part"));

        var second = module.CreateDownloader();
        Assert.Same(second, module.Downloader);
        Assert.Equal(0, second.TotalDownloadCount);
        Assert.Equal(0, second.TotalDownloadBytes);
        // A downloader with nothing to do can still be started and ends as succeeded, so callers
        // need no special case for zero files.
        second.Begin();
        Assert.Equal(OpStatus.Succeeded, DownloadWorld.Finish(second).Status);

        // A fresh start of the client finds everything in the cache as well.
        TestWorld.Fresh();
        // The new module knows nothing of the earlier downloads but what lies on disk, so a count
        // of zero shows that the cache was read again.
        var restarted = _world.ReadyHostModule();
        Assert.Equal("1.1.0", restarted.GetActiveVersion());
        Assert.Equal(0, restarted.CreateDownloader().TotalDownloadCount);
    }

    [Fact]
    public void Progress_is_reported_at_most_once_per_frame_in_the_package_step_and_only_when_counts_change()
    {
        Versions(added: 6, size: 256 * 1024);
        // The limit spreads the transfer over enough frames for more than three reports; at full
        // speed it might end within one or two.
        _world.Server.RateBytesPerSecond = 4 * 1024 * 1024;
        var module = _world.ReadyHostModule(s => s.MaxParallelDownloads = 2);
        var downloader = module.CreateDownloader();
        var reports = new List<(long Frame, FramePhase? Phase, DownloadProgressReport Report)>();
        // Frame and phase are noted inside the callback, because afterwards they could no longer
        // be told.
        downloader.OnProgress = r => reports.Add((FrameTime.FrameCount, GameLoop.CurrentPhase, r));
        downloader.Begin();
        DownloadWorld.Finish(downloader);

        Assert.Equal(OpStatus.Succeeded, downloader.Status);
        Assert.True(reports.Count > 3, "expected several reports, got " + reports.Count);
        // If two reports came in one frame, that frame number would repeat and the distinct count
        // would be smaller.
        Assert.Equal(reports.Count, reports.Select(r => r.Frame).Distinct().Count());
        Assert.All(reports, r => Assert.Equal(FramePhase.Packages, r.Phase));
        for (var i = 1; i < reports.Count; i++)
        {
            var (a, b) = (reports[i - 1].Report, reports[i].Report);
            // At least one of the two counts must have grown since the last report, so a frame
            // without news gives none.
            Assert.True(b.CurrentBytes > a.CurrentBytes || b.CurrentCount > a.CurrentCount);
            // Neither count may go back, not even when the other one grows.
            Assert.True(b.CurrentBytes >= a.CurrentBytes && b.CurrentCount >= a.CurrentCount);
        }
        var last = reports[^1].Report;
        // Seven files are the changed one and the six added. The last report must show the full
        // count and all bytes, not a state shortly before the end.
        Assert.Equal(new DownloadProgressReport(DownloadWorld.Package, 1f, 7, 7, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), last);
        // Progress goes by bytes, not files. The test divides as double and narrows to float
        // afterwards, because the comparison is exact and another order of rounding could miss it.
        Assert.Equal((float)((double)reports[0].Report.CurrentBytes / downloader.TotalDownloadBytes), reports[0].Report.Progress);
    }

    [Fact]
    public void A_partial_file_is_resumed_with_a_range_request()
    {
        var (_, _, added) = Versions(added: 1, size: 200_000);
        var name = added[0];
        var served = Path.Combine(_world.ServedRoot, name);
        // Read before the served copy is altered, so these are the bytes that the manifest's hash
        // was made from.
        var real = File.ReadAllBytes(served);
        // A partial file from an earlier run holds the first 80,000 bytes; the server's copy has other
        // bytes there. Only a transfer that starts at byte 80,000 ends with the manifest's hash.
        Directory.CreateDirectory(_world.CacheFolder);
        File.WriteAllBytes(_world.CachePath(name + ".part"), real.AsSpan(0, 80_000).ToArray());
        var altered = (byte[])real.Clone();
        // Zeroes the first 80,000 bytes but keeps the length, so a transfer from byte 0 would have
        // the right size and the wrong hash.
        Array.Clear(altered, 0, 80_000);
        File.WriteAllBytes(served, altered);

        var module = _world.ReadyHostModule();
        var downloader = module.CreateDownloader();
        // The partial bytes are held from the start, so they never count as bytes arriving now.
        Assert.Equal(80_000, downloader.CurrentDownloadBytes);
        var first = -1L;
        // Keeps the first report only: first is -1 until a report sets it, and from then on it is
        // assigned to itself.
        downloader.OnProgress = r => first = first < 0 ? r.CurrentBytes : first;
        downloader.Begin();
        DownloadWorld.Finish(downloader);

        Assert.True(downloader.Status == OpStatus.Succeeded, downloader.Error);
        // The result has to match the unaltered bytes: the first 80,000 from the partial file and
        // the rest from the server.
        Assert.Equal(real, File.ReadAllBytes(_world.CachePath(name)));
        Assert.False(File.Exists(_world.CachePath(name + ".part")));
        Assert.True(first > 80_000, "reports start above the partial bytes: " + first);
    }

    [Fact]
    public void A_stopped_server_fails_the_download_and_after_it_is_back_only_the_missing_files_are_fetched()
    {
        var (_, _, added) = Versions(added: 8, size: 160 * 1024);
        // Slows the transfers down so that the server can be stopped while files are still
        // missing.
        _world.Server.RateBytesPerSecond = 2 * 1024 * 1024;
        var module = _world.ReadyHostModule(s =>
        {
            s.MaxParallelDownloads = 2;
            s.RetriesPerFile = 1;
        });
        var downloader = module.CreateDownloader();
        var errors = new List<DownloadErrorReport>();
        downloader.OnError = errors.Add;
        downloader.Begin();
        // Files count as downloaded only once their batch is synced, so the bytes say how far it got: with two
        // transfers at once, three files' worth means at least one file ended.
        DownloadWorld.RunUntil(() => downloader.CurrentDownloadBytes >= downloader.TotalDownloadBytes * 3 / 9);
        // Versions gives nine files here, 1,315,748 bytes in all, so the wait above ends at about
        // 438,582 bytes. That leaves most of the update still to come when the server goes away.
        _world.Server.Stop();
        DownloadWorld.Finish(downloader);

        Assert.Equal(OpStatus.Failed, downloader.Status);
        // Two transfers run at once and each may be retried, yet the downloader reports a single
        // error.
        var error = Assert.Single(errors);
        Assert.Contains(error.FileName, added);
        Assert.Equal(downloader.Error, error.Error);
        Assert.Contains(error.FileName, error.Error);
        _world.AssertCacheHoldsOnlyVerifiedBundles();
        // The pattern leaves out names that end in ".part", so only finished bundles are counted.
        var verified = Directory.GetFiles(_world.CacheFolder, "*.bundle").Select(Path.GetFileName).ToList();
        Assert.True(verified.Count >= 1);

        _world.Server.Start();
        // Taken before the retry starts, so that Skip can leave out the requests of the first
        // attempt.
        var before = _world.BundleRequests().Count;
        var retry = module.CreateDownloader();
        // If four of the nine bundles had been finished, the retry would have five left to fetch.
        Assert.Equal(downloader.TotalDownloadCount - verified.Count, retry.TotalDownloadCount);
        retry.Begin();
        DownloadWorld.Finish(retry, 40);

        Assert.True(retry.Status == OpStatus.Succeeded, retry.Error);
        var again = _world.BundleRequests().Skip(before).ToList();
        // No bundle that was already in the cache may be asked for again.
        Assert.Empty(again.Intersect(verified!));
        _world.AssertCacheHoldsOnlyVerifiedBundles();
        // All nine downloaded bundles are there; the kept one is not among them, since it is read
        // from the built-in copy.
        Assert.Equal(downloader.TotalDownloadCount, Directory.GetFiles(_world.CacheFolder, "*.bundle").Length);
        Assert.Empty(Directory.GetFiles(_world.CacheFolder, "*.part"));
    }

    [Theory]
    [InlineData(FileFault.Corrupt)]
    [InlineData(FileFault.Truncate)]
    public void Bytes_that_are_not_the_manifests_never_enter_the_cache_after_one_fresh_attempt(FileFault fault)
    {
        var (_, _, added) = Versions(added: 3);
        var bad = added[1];
        // The fault stays set for the whole test, so the second attempt gets bad bytes as well.
        _world.Server.Faults[bad] = fault;
        var module = _world.ReadyHostModule();
        var downloader = module.CreateDownloader();
        var errors = new List<DownloadErrorReport>();
        downloader.OnError = errors.Add;
        downloader.Begin();
        DownloadWorld.Finish(downloader);

        Assert.Equal(OpStatus.Failed, downloader.Status);
        var error = Assert.Single(errors);
        Assert.Equal(new DownloadErrorReport(DownloadWorld.Package, bad, downloader.Error), error);
        // One request for the first attempt and one for the fresh attempt after the hash did not
        // match; then the downloader gives up.
        Assert.Equal(2, _world.BundleRequests().Count(r => r == bad));
        Assert.False(File.Exists(_world.CachePath(bad)));
        // The partial file has to go too, or a later run would resume on top of bad bytes.
        Assert.False(File.Exists(_world.CachePath(bad + ".part")));
        _world.AssertCacheHoldsOnlyVerifiedBundles();
    }

    [Theory]
    [InlineData(FileFault.NotFound, 1, "HTTP/1.1 404 Not Found")]
    [InlineData(FileFault.ServerError, 3, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(FileFault.DropMidway, 3, "")]
    public void Transient_failures_are_retried_and_a_missing_file_is_not(FileFault fault, int requests, string errorText)
    {
        var (_, _, added) = Versions(added: 1);
        var bad = added[0];
        _world.Server.Faults[bad] = fault;
        // Two retries mean up to three requests per file, as the server error and the dropped
        // connection show. A 404 stays at one, because asking again for a missing file is not
        // tried.
        var module = _world.ReadyHostModule(s => s.RetriesPerFile = 2);
        var downloader = module.CreateDownloader();
        downloader.Begin();
        DownloadWorld.Finish(downloader);

        Assert.Equal(OpStatus.Failed, downloader.Status);
        Assert.Equal(requests, _world.BundleRequests().Count(r => r == bad));
        // The error starts with the full address of the file, so a log line alone tells which
        // request failed.
        Assert.StartsWith(_world.Server.BaseUrl + bad + " Error : " + errorText, downloader.Error);
        Assert.False(File.Exists(_world.CachePath(bad)));
    }

    [Fact]
    public void A_server_error_that_clears_up_is_overcome_by_a_retry()
    {
        var (_, _, added) = Versions(added: 2);
        _world.Server.Faults[added[0]] = FileFault.ServerError;
        var module = _world.ReadyHostModule();
        var downloader = module.CreateDownloader();
        downloader.Begin();
        DownloadWorld.RunUntil(() => _world.BundleRequests().Contains(added[0]));
        // Cleared only once the first request has been seen, so that request meets the fault and
        // the retry finds a working server.
        _world.Server.Faults.Clear();
        DownloadWorld.Finish(downloader);

        Assert.True(downloader.Status == OpStatus.Succeeded, downloader.Error);
        // Exactly two requests: the one that failed and the retry that succeeded.
        Assert.Equal(2, _world.BundleRequests().Count(r => r == added[0]));
        _world.AssertCacheHoldsOnlyVerifiedBundles();
    }

    [Fact]
    public void A_server_that_stops_sending_is_given_up_on_after_the_stall_timeout()
    {
        var (_, _, added) = Versions(added: 1);
        _world.Server.Faults[added[0]] = FileFault.NoAnswer;
        var module = _world.ReadyHostModule(s =>
        {
            // Shortens the wait so that the stall is noticed well within the 10 seconds Finish
            // allows below.
            s.StallTimeoutSeconds = 1;
            // Without retries the first stall ends the download, so the error under test is not
            // put off by further attempts.
            s.RetriesPerFile = 0;
        });
        var downloader = module.CreateDownloader();
        downloader.Begin();
        DownloadWorld.Finish(downloader, 10);

        Assert.Equal(OpStatus.Failed, downloader.Status);
        Assert.Contains("no data for 1 s (stalled)", downloader.Error);
    }

    [Fact]
    public void After_a_failure_no_new_file_starts_and_the_error_comes_once_when_the_files_in_flight_have_ended()
    {
        var (_, changed, added) = Versions(added: 6, size: 200 * 1024);
        // Files are taken in manifest order: "changed.bin", then new0 ... new5.
        _world.Server.Faults[changed] = FileFault.NotFound;
        // This is the fifth file in manifest order. A downloader that went on after the first
        // failure would reach it and ask for it, which the request list at the end would show.
        _world.Server.Faults[added[3]] = FileFault.NotFound;
        _world.Server.RateBytesPerSecond = 1024 * 1024;
        // The 404 is held until the second worker has asked for its file, so two transfers are in flight; the
        // second file's answer waits until the downloader has taken the failure in, so it ends after it.
        using var gate = new HoldingGate(_world.Server.BaseUrl, changed, othersBeforeRelease: 1);
        using var log = LogHub.Capture();
        // The module gets the gate's address instead of the server's. Requests that the gate
        // passes on still appear in the server's list, so they can be checked there.
        var module = DownloadWorld.Prepare(PackageModules.Create(PlayMode.Host, gate.BaseUrl, s => s.MaxParallelDownloads = 2));
        var downloader = module.CreateDownloader();
        var errors = new List<(DownloadErrorReport Report, OpStatus Status, bool InFlightDone)>();
        // Status and file are looked at inside the callback, because the test is about what is
        // already true when the error arrives.
        downloader.OnError = r => errors.Add((r, downloader.Status, File.Exists(_world.CachePath(added[0]))));
        downloader.Begin();
        DownloadWorld.RunUntil(() => log.Contains("failed on " + changed, LogLevel.Error));
        // The failure has been logged, but the second file is still held by the gate, so OnError
        // must not have been called yet.
        Assert.Empty(errors);
        gate.ReleaseOthers();
        DownloadWorld.Finish(downloader);

        var error = Assert.Single(errors);
        Assert.Equal(changed, error.Report.FileName);
        Assert.Contains("404 Not Found", error.Report.Error);
        // The status is already Failed when the callback runs, so a handler may rely on it.
        Assert.Equal(OpStatus.Failed, error.Status);
        Assert.True(error.InFlightDone, "the file in flight when the first one failed was finished first");
        // Only the two files that were in flight were requested; new1 to new5 never were.
        Assert.Equal(new[] { changed, added[0] }.Order(), _world.BundleRequests().Order());
        _world.AssertCacheHoldsOnlyVerifiedBundles();
    }

    [Fact]
    public void Too_little_free_disk_space_fails_before_any_transfer_with_a_clear_error()
    {
        _world.WriteData("kept.bin", 4096, 1);
        _world.BuildBuiltIn("1.0.0");
        var hash = new string('a', 64);
        // No real bundle could be this large, so the manifest is written by hand. No file with
        // this hash is served, which does not matter because the check comes before the first
        // request.
        _world.ServeManifest(new ManifestDocument
        {
            Package = DownloadWorld.Package,
            Version = "2.0.0",
            Bundles = [new ManifestBundle { Name = hash + ".bundle", Size = 1L << 55, Sha256 = hash }],
        });
        var module = _world.ReadyHostModule();
        var downloader = module.CreateDownloader();
        var errors = new List<DownloadErrorReport>();
        downloader.OnError = errors.Add;
        downloader.Begin();
        // Begin does not call OnError itself; the error arrives in a later frame, while Finish
        // runs.
        Assert.Empty(errors);
        DownloadWorld.Finish(downloader);

        var error = Assert.Single(errors);
        Assert.Equal(hash + ".bundle", error.FileName);
        // The size is 2^55 bytes; divided by 2^20 bytes per MB that is 2^35 = 34,359,738,368 MB,
        // the number in the message.
        Assert.StartsWith("Not enough free disk space for the update: 34359738368.0 MB needed in " + _world.CacheFolder, error.Error);
        Assert.Empty(_world.BundleRequests());
    }

    [Fact]
    public void A_downloader_needs_an_initialised_package()
    {
        // HostModule only creates the module; ReadyHostModule would also initialise the package
        // and hide the case tested here.
        var module = _world.HostModule();
        var ex = Assert.Throws<PackageException>(() => module.CreateDownloader());
        Assert.Contains("not initialised", ex.Message);
        // The failed call must not leave a half-made downloader behind in the property.
        Assert.Null(module.Downloader);
    }
}
