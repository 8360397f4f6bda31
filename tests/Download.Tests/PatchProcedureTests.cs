/*
 * Drives the patch procedures through the launcher's windows and checks what the player sees:
 * labels, boxes, bar position and the way from one procedure to the next. A test serves a version
 * with Serve, registers a module with Use, sets the reachability and enters a procedure with
 * StartAt. It then runs frames, clicks in the box where there is one, and reads the result from
 * the log and the UI. Leaving the patch step is seen as a logged error, because the preload
 * procedure is not registered here.
 */
using System.Reflection;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Procedure;
using Quorvel.Tools.PatchServer;

namespace Download.Tests;

public sealed class PatchProcedureTests : LauncherFlow
{
    /// <summary>
    /// The second line of the confirmation box. It is expected for carrier data and for no
    /// reachability alike.
    /// </summary>
    private const string Carrier = "当前正在使用移动网络，是否继续下载？";

    /// <summary>Built-in 1.0.0 with one file; served 1.1.0 adds files of the given sizes. Their bundle names.</summary>
    private List<string> Serve(params int[] sizes)
    {
        World.WriteData("base.bin", 2048, 1);
        World.BuildBuiltIn("1.0.0");
        var names = new List<string>();
        for (var i = 0; i < sizes.Length; i++)
            names.Add(World.WriteData("add" + i + ".bin", sizes[i], 10 + i));
        // Without added files the served version stays at 1.0.0, equal to the built-in one, so
        // there is nothing to download.
        World.BuildServed(sizes.Length == 0 ? "1.0.0" : "1.1.0");
        return names;
    }

    /// <summary>
    /// Picks the progress lines out of the log and cuts off everything up to the first ") ", which
    /// closes the percentage. What remains is the label with sizes, speed and remaining time.
    /// </summary>
    private List<string> ProgressLabels() =>
        Log.Lines(LogLevel.Info)
            .Where(l => l.Contains("正在更新，已更新 ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(") ", StringComparison.Ordinal) + 2)..])
            .ToList();

    [Theory]
    [InlineData(Reachability.LocalAreaNetwork)]
    [InlineData(Reachability.CarrierData)]
    [InlineData(Reachability.NotReachable)]
    public void Nothing_to_download_goes_to_the_download_end_after_half_a_second_of_scaled_time_without_a_box(Reachability network)
    {
        Serve();
        Use(World.ReadyHostModule());
        Application.ReachabilityOverride = network;
        StartAt<ProcedureCreateDownloader>();
        Assert.Contains("创建补丁下载器", Log.Lines(LogLevel.Info));
        Assert.Equal("创建补丁下载器...", StageLabel);
        Assert.Equal(0.15f, StageTarget);

        // Half speed: 0.5 s of scaled time takes 1 s of frames.
        FrameTime.Scale = 0.5f;
        // 9 frames of 0.1 s at half speed make 0.45 s of scaled time, just short of the wait;
        // three more bring it to 0.6 s. Unscaled time would have passed 0.5 s already.
        Frames(9, 0.1f);
        Assert.IsType<ProcedureCreateDownloader>(Current);
        Assert.DoesNotContain("Not found any download files !", Log.Lines());
        Frames(3, 0.1f);

        Assert.Contains("Not found any download files !", Log.Lines(LogLevel.Info));
        Assert.Contains("下载完成!!!", Log.Lines(LogLevel.Info));
        Assert.Equal("下载完成...", StageLabel);
        Assert.Equal(0.55f, StageTarget);
        Assert.True(TriedToEnterPreload);
        Assert.Null(Box);
    }

    /// <summary>
    /// Bytes are divided by 1,048,576: one byte would round to 0.0 and is raised to 0.1, and
    /// 1,153,434 bytes come to 1.1.
    /// </summary>
    [Theory]
    [InlineData(1, "0.1")]
    [InlineData(1_048_576, "1.0")]
    [InlineData(1_153_434, "1.1")]
    public void The_patch_size_shows_in_megabytes_with_one_decimal_and_at_least_0_1(int bytes, string text)
    {
        Serve(bytes);
        Use(World.ReadyHostModule());
        Application.ReachabilityOverride = Reachability.LocalAreaNetwork;
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => Current is not ProcedureCreateDownloader);

        Assert.Contains("Found total 1 files that need download ！", Log.Lines(LogLevel.Info));
        Assert.Contains("WiFi, start download patch files, Total count 1 Total size " + text + "MB", Log.Lines(LogLevel.Info));
        Assert.IsType<ProcedureDownloadFile>(Current);
        Assert.Null(Box);
    }

    [Theory]
    [InlineData(Reachability.CarrierData)]
    [InlineData(Reachability.NotReachable)]
    public void Off_a_local_network_a_box_asks_first_and_ok_downloads_then_enters_the_download_end(Reachability network)
    {
        // 348,000 bytes are 0.33 MB, which both the box and the final progress label show as
        // 0.3MB.
        var added = Serve(300_000, 48_000);
        Use(World.ReadyHostModule());
        Application.ReachabilityOverride = network;
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => Box is not null);

        Assert.Equal("检测到新的更新内容（共 0.3MB）\n" + Carrier, BoxText);
        Assert.Equal("发现更新", BoxTitle);
        Assert.True(BoxHasCancel);
        Assert.IsType<ProcedureCreateDownloader>(Current);
        // Half a second of frames without a click must neither change the procedure nor send a
        // request; the download waits for consent.
        Frames(30);
        Assert.IsType<ProcedureCreateDownloader>(Current);
        Assert.Empty(World.BundleRequests());

        // The download itself runs whatever the reachability says; the server is on this machine.
        ClickOk();
        Assert.IsType<ProcedureDownloadFile>(Current);
        Assert.Contains("开始下载更新文件！", Log.Lines(LogLevel.Info));
        // Accepts either sign, as the end procedure may already have handed over by the time the
        // condition is looked at.
        DownloadWorld.RunUntil(() => Current is ProcedureDownloadOver || TriedToEnterPreload);

        Assert.Equal(added.Order(), World.BundleRequests().Order());
        World.AssertCacheHoldsOnlyVerifiedBundles();
        Assert.Equal("下载完成...", StageLabel);
        Assert.Equal(0.55f, StageTarget);
        var labels = ProgressLabels();
        Assert.NotEmpty(labels);
        // The speed depends on the machine, so the pattern leaves its number and unit open and
        // fixes the sizes and the remaining time of zero.
        Assert.Matches(@"^正在更新 0\.3MB/0\.3MB  [0-9.]+ (Bytes|KB|MB|GB)/s  剩余 00:00$", labels[^1]);
        Assert.Contains(Log.Lines(LogLevel.Info), l => l.Contains("正在更新，已更新 2/2 (100.00%) ", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancel_in_the_confirmation_box_quits()
    {
        Serve(1000);
        Use(World.ReadyHostModule());
        Application.ReachabilityOverride = Reachability.CarrierData;
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => Box is not null);
        Assert.Equal("检测到新的更新内容（共 0.1MB）\n" + Carrier, BoxText);

        ClickCancel();

        Assert.True(Application.QuitRequested);
        // Quitting is just requested, so the procedure stays where it was and no download begins.
        Assert.IsType<ProcedureCreateDownloader>(Current);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_speed_counts_real_time_since_the_previous_sample_whatever_the_time_scale(float timeScale)
    {
        Serve(512);
        var module = World.ReadyHostModule();
        Use(module);
        // The test enters the download procedure directly, so it has to create the downloader that
        // the skipped procedure would have left on the module.
        module.CreateDownloader();
        FrameTime.Scale = timeScale;
        StartAt<ProcedureDownloadFile>();

        // One second of real time, then frames of no time until the file has come in.
        Frames(1, 1f);
        // Frame time no longer advances in this loop, so the limit of 10 s is taken from a
        // stopwatch.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (ProgressLabels().Count == 0 && waited.Elapsed.TotalSeconds < 10)
        {
            GameLoop.Tick(0f);
            // Gives the transfer, which runs in real time, a chance to deliver the file between
            // frames.
            Thread.Sleep(1);
        }

        Assert.Equal("正在更新 0.0MB/0.0MB  512 Bytes/s  剩余 00:00", ProgressLabels()[0]);
    }

    /// <summary>
    /// Remaining bytes divided by speed give the seconds: (83,886,080 - 12,582,912) / 1,310,720 =
    /// 54.4, shown as 00:54. No speed, a negative speed or more bytes than the total read as 00:00.
    /// The last row is 2,147,483,647 s, which is 596,523 h 14 min 7 s.
    /// </summary>
    public static TheoryData<long, long, float, string> RemainingTimes => new()
    {
        { 125, 0, 1f, "02:05" },
        { 3599, 0, 1f, "59:59" },
        { 3600, 0, 1f, "1:00:00" },
        { 3725, 0, 1f, "1:02:05" },
        { 83_886_080, 12_582_912, 1_310_720f, "00:54" },
        { 100, 0, 0f, "00:00" },
        { 100, 0, -5f, "00:00" },
        { 100, 200, 1f, "00:00" },
        // A quotient beyond the integer range is held at the largest one, not wrapped to a negative time.
        { long.MaxValue, 0, 1e-3f, "596523:14:07" },
    };

    [Theory]
    [MemberData(nameof(RemainingTimes))]
    public void Remaining_time_reads_minutes_and_seconds_and_hours_from_an_hour_on(long total, long current, float speed, string text)
    {
        // The method is not public and is found by name, so renaming it or changing its parameters
        // breaks this test at run time, not at build time.
        var method = typeof(ProcedureDownloadFile).GetMethod("GetRemainingTime", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Use(World.HostModule());
        Assert.Equal(text, method.Invoke(new ProcedureDownloadFile(), [total, current, speed]));
    }

    [Fact]
    public void A_failed_download_shows_one_box_naming_the_file_and_a_retry_fetches_only_what_is_missing_without_the_bar_moving_back()
    {
        // The first three files hold 1,200,000 of 1,230,000 bytes, so the bar is near its end
        // value of 0.55 when the small last file fails.
        var added = Serve(400_000, 400_000, 400_000, 30_000);
        var bad = added[3];
        World.Server.Faults[bad] = FileFault.NotFound;
        Use(World.ReadyHostModule());
        Application.ReachabilityOverride = Reachability.LocalAreaNetwork;
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => Box is not null);

        Assert.Equal("Failed to download file : " + bad, BoxText);
        Assert.Equal("提示", BoxTitle);
        Assert.True(BoxHasCancel);
        var reached = StageTarget;
        Assert.True(reached > 0.5f, "three of four files arrived before the failure: " + reached);
        // The same box object after 30 more frames means the error was not shown a second time.
        var box = Box;
        Frames(30);
        Assert.Same(box, Box);
        Assert.IsType<ProcedureDownloadFile>(Current);
        Assert.DoesNotContain("下载完成!!!", Log.Lines());

        World.Server.Faults.Clear();
        var before = World.BundleRequests().Count;
        ClickOk();
        Assert.IsType<ProcedureCreateDownloader>(Current);
        Assert.Equal("创建补丁下载器...", StageLabel);
        // Follows the lowest bar position from the click until the step ends. Entering the
        // creating procedure normally sets 0.15, so a bar that jumped back would show up here.
        var lowest = StageTarget;
        DownloadWorld.RunUntil(() =>
        {
            lowest = Math.Min(lowest, StageTarget);
            return TriedToEnterPreload;
        });

        // Equal to the value at the failure: the bar held its place through the new downloader and
        // did not drop below it.
        Assert.Equal(reached, lowest);
        Assert.Equal([bad], World.BundleRequests().Skip(before));
        Assert.Contains("Found total 1 files that need download ！", Log.Lines(LogLevel.Info));
        Assert.Equal(0.55f, StageTarget);
        World.AssertCacheHoldsOnlyVerifiedBundles();
    }

    [Fact]
    public void A_downloader_that_cannot_be_created_offers_a_retry_after_the_same_wait_or_quitting()
    {
        Serve();
        // The package is not initialised, so creating the downloader throws and the procedure has
        // to turn that into a box.
        var module = World.HostModule();
        Use(module);
        Application.ReachabilityOverride = Reachability.LocalAreaNetwork;
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => Box is not null);

        Assert.Equal("Failed to create downloader : Package 'DefaultPackage' is not initialised", BoxText);
        Assert.True(BoxHasCancel);
        Assert.Contains(Log.Lines(LogLevel.Error), l => l.Contains("Create downloader failed", StringComparison.Ordinal));

        // Initialises the package while the box is open, so the retry started by the click can
        // succeed.
        DownloadWorld.Prepare(module);
        ClickOk();
        Assert.Null(Box);
        // 29 frames of 1/60 s are 0.48 s and two more make 0.52 s, so the retry waits the same
        // half second as a first attempt.
        Frames(29);
        Assert.DoesNotContain("Not found any download files !", Log.Lines());
        Frames(2);
        Assert.Contains("Not found any download files !", Log.Lines(LogLevel.Info));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Cancel_after_a_failed_creation_quits()
    {
        Serve();
        // Again a module that is not initialised, this time to reach the box and refuse the retry.
        Use(World.HostModule());
        StartAt<ProcedureCreateDownloader>();
        DownloadWorld.RunUntil(() => Box is not null);
        ClickCancel();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_cache_clearing_procedure_removes_unlisted_bundles_and_hands_over_to_the_preload()
    {
        Serve(1000);
        Use(World.ReadyHostModule());
        Directory.CreateDirectory(World.CacheFolder);
        // Has the form of a bundle name but is not in the manifest, so the cleaning must treat it
        // as unused.
        var stale = World.CachePath(new string('c', 64) + ".bundle");
        File.WriteAllBytes(stale, [1, 2]);
        StartAt<ProcedureClearCache>();
        Assert.Contains("清理未使用的缓存文件！", Log.Lines(LogLevel.Info));
        Assert.Equal("清理未使用的缓存文件...", StageLabel);
        DownloadWorld.RunUntil(() => TriedToEnterPreload);

        Assert.False(File.Exists(stale));
        Assert.Equal("清理完成 即将进入游戏...", StageLabel);
        Assert.Equal(0.55f, StageTarget);
    }
}
