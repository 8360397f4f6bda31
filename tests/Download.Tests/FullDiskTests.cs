/*
 * Runs a whole download against a cache folder on a 4 MB tmpfs and expects one clear disk-full
 * error. The constructor mounts the tmpfs and Dispose unmounts it, both through Run, which starts
 * a system command and returns its exit code. The test starts the download first and only then
 * writes a filler file, so space runs out while a transfer is under way.
 */
using System.Diagnostics;
using Plat.Engine;
using Plat.Packages;

namespace Download.Tests;

/// <summary>A cache folder on a small RAM-backed file system that fills up while the download runs.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly DownloadWorld _world = new();
    private readonly string _mount = Path.Combine(Path.GetTempPath(), "dlfull-" + Guid.NewGuid().ToString("N"));
    private readonly bool _mounted;

    public FullDiskTests()
    {
        Directory.CreateDirectory(_mount);
        // Mounting needs root; where the tests run without it this case cannot be set up and is skipped.
        _mounted = Quorvel.Tests.Requires.IsRoot && Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", _mount) == 0;
    }

    public void Dispose()
    {
        _world.Dispose();
        if (_mounted)
            Run("umount", _mount);
        // The directory is created even when nothing gets mounted, so it is deleted either way; a
        // mount still on it would make the delete fail, hence the unmount first.
        Directory.Delete(_mount, recursive: true);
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

    [SkippableFact]
    public void A_disk_that_fills_up_during_the_download_fails_it_with_a_clear_error_and_leaves_no_bundle_behind()
    {
        Quorvel.Tests.Requires.Root("mounting a small tmpfs");
        // Running as root with a failed mount is a test failure, not a skip.
        Assert.True(_mounted, "mounting a 4 MB tmpfs failed");
        _world.WriteData("kept.bin", 1024, 1);
        _world.BuildBuiltIn("1.0.0");
        var names = Enumerable.Range(0, 2).Select(i => _world.WriteData("f" + i + ".bin", 600_000, 10 + i)).ToList();
        _world.BuildServed("1.1.0");
        AppPaths.PersistentData = _mount;
        var cache = PackageFiles.CacheFolder(_mount, DownloadWorld.Package);
        _world.Server.RateBytesPerSecond = 400_000;
        // One transfer at a time makes names[0] the file that hits the full disk.
        var module = _world.ReadyHostModule(s => s.MaxParallelDownloads = 1);
        var downloader = module.CreateDownloader();
        var errors = new List<DownloadErrorReport>();
        downloader.OnError = errors.Add;

        downloader.Begin();
        // The free-space check has passed; now something else takes almost all the room.
        var filler = Path.Combine(_mount, "filler");
        using (var f = File.Create(filler))
        {
            var free = new DriveInfo(_mount).AvailableFreeSpace;
            // Leaves 65,536 bytes free, too little for a 600,000-byte file, which at 400,000 bytes
            // a second takes about 1.5 s to arrive.
            f.Write(new byte[free - 64 * 1024]);
        }
        DownloadWorld.Finish(downloader);

        Assert.Equal(OpStatus.Failed, downloader.Status);
        var error = Assert.Single(errors);
        Assert.Equal(names[0], error.FileName);
        Assert.Contains(": the disk is full (", error.Error);
        Assert.Empty(Directory.GetFiles(cache, "*.bundle"));
    }
}
