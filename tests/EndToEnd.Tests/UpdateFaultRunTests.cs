/*
 * Breaks the built client's patch download in one way per test and checks both what is left on
 * disk and what a later attempt asks the server for. PatchRoad supplies the patch, the client's
 * data folder and the cache checks, while a StaticFileServer can be slowed, stopped or told to
 * corrupt a file. The resume tests share one pattern: break the download, snapshot the cached
 * names and held bytes, remember the request count, let the download go on, then compare the bytes
 * sent since that count with the bytes that were missing.
 */
using System.Diagnostics;
using Quorvel.Tools.PatchServer;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The built client's patch download under faults: the server going away, a changed bundle, the client
/// killed, a full disk. Each leaves nothing corrupt in the cache, and a later attempt fetches only what is missing.
/// </summary>
public sealed class UpdateFaultRunTests : IDisposable
{
    // Each file on its own connection at this rate: three files are in within 0.6 s, the largest takes 4 s,
    // which leaves seconds to act between files and inside the large ones.
    private const long SlowRate = 160 * 1024;

    private readonly ITestOutputHelper _output;
    private readonly PatchRoad _road = new();
    private readonly StaticFileServer _server;

    /// <summary>
    /// The field initialiser of _road runs before this body and builds the patch, so the served
    /// folder is complete when the server receives it.
    /// </summary>
    public UpdateFaultRunTests(ITestOutputHelper output)
    {
        _output = output;
        _server = new StaticFileServer(_road.Served);
        _server.Start();
    }

    /// <summary>
    /// The server goes first, since the folder it serves lies inside the one PatchRoad deletes.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _road.Dispose();
    }

    /// <summary>Bundle bodies the server sent for request number <paramref name="from"/> and later ones.</summary>
    private List<ServedBody> BundlesServedSince(int from) =>
        _server.Served.Where(b => b.Request >= from && b.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Turns the request path "/x.bundle" into "x.bundle", the form used as key in PatchRoad's
    /// Patch, Cached and Held.
    /// </summary>
    private static string FileName(ServedBody b) => b.Path.TrimStart('/');

    /// <summary>Bytes of the patch still missing from <paramref name="held"/>: what a resuming download must fetch.</summary>
    private long Missing(Dictionary<string, long> held) => _road.Patch.Sum(p => p.Value - held[p.Key]);

    private static string FailedFile(string failureLine)
    {
        // Takes the text between the prefix and the next colon: "... failed on x.bundle: reason"
        // gives "x.bundle". The line must contain the prefix, which holds for lines obtained by
        // waiting for it.
        var rest = failureLine[(failureLine.IndexOf(PatchRoad.FailurePrefix, StringComparison.Ordinal) + PatchRoad.FailurePrefix.Length)..];
        return rest[..rest.IndexOf(':', StringComparison.Ordinal)];
    }

    /// <summary>
    /// Uses "at least" because the progress may pass three before a line with exactly that number
    /// is logged.
    /// </summary>
    private void WaitForThreeFiles(ClientProcess client) =>
        client.WaitFor(l => PatchRoad.FilesDone(l) >= 3, "three files downloaded");

    [Fact]
    public void A_server_stopped_mid_download_fails_naming_the_file_and_after_ok_with_the_server_back_only_the_rest_is_fetched()
    {
        _server.RateBytesPerSecond = SlowRate;
        // The script presses OK again and again, so a press that comes while the server is still
        // down only leads to another failure, and one after the restart carries the download on.
        using var client = _road.Start(_server.BaseUrl, "--input", _road.PressOkRepeatedly());
        WaitForThreeFiles(client);

        _server.Stop();

        var file = FailedFile(client.WaitFor(PatchRoad.FailurePrefix));
        client.WaitFor(PatchRoad.FailureBox + file);
        _road.AssertCacheSound();
        var verified = _road.Cached();
        // Snapshot of finished and partial files before the server returns; the byte and offset
        // checks below depend on it being taken here.
        var held = _road.Held();
        Assert.DoesNotContain(file, verified);
        // At least three files were reported done before the stop, and at least one, the failed
        // file, is not.
        Assert.InRange(verified.Count, 3, _road.Patch.Count - 1);
        // Requests numbered from this count on belong to the retry, which keeps the first
        // attempt's traffic out of the sums below.
        var mark = _server.Requests.Count;

        _server.Start();

        client.WaitFor(PatchRoad.LauncherEnded);
        Assert.Equal(PatchRoad.Version, _road.StoredVersion());
        Assert.Equal(_road.Patch.Keys.Order(), _road.Cached().Order());
        _road.AssertCacheSound();
        var after = BundlesServedSince(mark);
        Assert.DoesNotContain(after, b => verified.Contains(FileName(b)));
        // The sum has to be exact: a 640,000-byte bundle with 200,000 bytes held may cost 440,000
        // more. Starting it over or asking for overlapping ranges would exceed the sum.
        Assert.Equal(Missing(held), after.Sum(b => b.Bytes));
        // The partial files went on from where they stopped.
        Assert.Contains(after, b => b.Start > 0 && b.Start == held[FileName(b)]);
    }

    [Fact]
    public void A_bundle_served_with_changed_bytes_never_enters_the_cache_and_the_box_names_it()
    {
        var target = _road.Patch.MaxBy(p => p.Value).Key;
        _server.Faults[target] = FileFault.Corrupt;
        // No input script is given, so the failure box stays unanswered and no player-driven retry
        // adds to the request count checked below.
        using var client = _road.Start(_server.BaseUrl);

        var failure = client.WaitFor(PatchRoad.FailurePrefix);
        client.WaitFor(PatchRoad.FailureBox + target);

        Assert.Equal(target, FailedFile(failure));
        Assert.Contains("SHA-256 does not match the manifest", failure, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_road.CacheFolder, target)));
        // The partial file has to go as well, or a later resume would build on the changed bytes.
        Assert.False(File.Exists(Path.Combine(_road.CacheFolder, target + ".part")));
        _road.AssertCacheSound();
        // The first attempt and one fresh attempt, no more.
        Assert.Equal(2, BundlesServedSince(0).Count(b => FileName(b) == target));
        // Null means no version was ever recorded as entered in this data folder.
        Assert.Null(_road.StoredVersion());
    }

    [Fact]
    public void A_client_killed_mid_download_leaves_a_sound_cache_and_the_next_start_fetches_only_what_is_missing()
    {
        _server.RateBytesPerSecond = SlowRate;
        using (var client = _road.Start(_server.BaseUrl))
        {
            WaitForThreeFiles(client);
            client.Kill();
        }
        // The cache is examined only after the client process is gone, so nothing can still be
        // writing to it.
        _road.AssertCacheSound();
        var verified = _road.Cached();
        var held = _road.Held();
        Assert.InRange(verified.Count, 3, _road.Patch.Count - 1);
        // Makes sure the kill really landed inside a file; without a partial file the next start
        // would not exercise resuming.
        Assert.Contains(held, h => !verified.Contains(h.Key) && h.Value > 0);
        var mark = _server.Requests.Count;
        _server.RateBytesPerSecond = 0;

        var lines = _road.RunToGame(_server.BaseUrl);

        // A partial file still counts as one to download: with eight patch bundles and three
        // verified, the line must say five.
        Assert.Contains(lines, l => l.EndsWith(": Found total " + (_road.Patch.Count - verified.Count) + " files that need download ！", StringComparison.Ordinal));
        Assert.Equal(PatchRoad.Version, _road.StoredVersion());
        _road.AssertCacheSound();
        var after = BundlesServedSince(mark);
        Assert.DoesNotContain(after, b => verified.Contains(FileName(b)));
        Assert.Equal(Missing(held), after.Sum(b => b.Bytes));
    }

    [SkippableFact]
    public void A_data_folder_without_room_for_the_patch_fails_the_download_with_a_clear_error_and_caches_no_bundle()
    {
        // A file system smaller than the patch needs a mount, which needs root.
        Quorvel.Tests.Requires.Root("mounting a small tmpfs");
        var mount = Path.Combine(_road.Root, "small-disk");
        Directory.CreateDirectory(mount);
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount) == 0, "mounting a 1 MB tmpfs failed");
        try
        {
            // Set before Start, because both the client's data argument and CacheFolder are
            // derived from Data.
            _road.Data = mount;
            using var client = _road.Start(_server.BaseUrl);

            var failure = client.WaitFor(PatchRoad.FailurePrefix);
            client.WaitFor(PatchRoad.FailureBox + FailedFile(failure));
            // The client has to be gone before the unmount in the finally block, as a process with
            // open files on the mount would keep it busy.
            client.Kill();

            _output.WriteLine(failure);
            Assert.Contains("[Error]", failure, StringComparison.Ordinal);
            Assert.Contains(": Not enough free disk space for the update: " + _road.PatchMegabytes + " MB needed in " + _road.CacheFolder + ", ", failure, StringComparison.Ordinal);
            Assert.Empty(_road.Cached());
            _road.AssertCacheSound();
            // No bundle was even requested, so the space check comes before the first download
            // instead of failing halfway through a write.
            Assert.DoesNotContain(BundlesServedSince(0), _ => true);
        }
        finally
        {
            // Runs even after a failed assertion, because Dispose later deletes the folder that
            // contains the mount point.
            Run("umount", mount);
        }
    }

    private static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
