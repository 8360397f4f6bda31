/*
 * Follows complete, undisturbed updates of the built client from the version check to the game
 * screen. PatchRoad builds the patch and runs the client; the tests read the order of steps from
 * the log through Index and the progress figures through the Label pattern, then compare them with
 * the patch's real size and the files in the cache. One test repeats the start on the same data
 * folder to show that nothing is left to download, the other holds the download back at the
 * mobile-data question.
 */
using System.Text.RegularExpressions;
using Quorvel.Tests;
using Quorvel.TestSupport;
using Quorvel.Tools.PatchServer;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The whole update road of the built client against a server on 127.0.0.1: version check, patch, game.</summary>
public sealed partial class UpdateRoadRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly PatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Group 1 is the amount done and group 2 the total, as in "%) 正在更新 0.5MB/1.3MB  160.0 KB/s  剩余
    /// 00:05". The hours are optional, and the end anchor rejects lines with anything after the
    /// remaining time.
    /// </summary>
    [GeneratedRegex(@"%\) 正在更新 (\d+\.\d)MB/(\d+\.\d)MB  [\d.]+ (Bytes|KB|MB|GB)/s  剩余 (\d+:)?\d\d:\d\d$")]
    private static partial Regex Label();

    private static int Index(string[] lines, string text)
    {
        var i = Array.FindIndex(lines, l => l.EndsWith(": " + text, StringComparison.Ordinal));
        Assert.True(i >= 0, "no log line \"" + text + "\"");
        return i;
    }

    private void Show(string[] lines)
    {
        foreach (var l in lines.Where(l => !l.Contains("[Debug]", StringComparison.Ordinal) && !l.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal)).Take(80))
            output.WriteLine(l);
    }

    [Theory]
    [InlineData("patch server")]
    [InlineData("nginx")]
    public void A_fresh_host_start_updates_to_the_served_version_and_enters_the_game_and_a_second_start_downloads_nothing(string serverKind)
    {
        using IDisposable server = serverKind == "nginx" ? new NginxServer(_road.Served) : PatchServerProcess.Start(RepoOutputs.Dll("Tools/PatchServer", "PatchServer.dll"), _road.Served);
        // The two server kinds are held as IDisposable, so each has to be cast back to reach its
        // address.
        var url = server is NginxServer n ? n.BaseUrl : ((PatchServerProcess)server).BaseUrl;
        // A precondition: the expected downloads are the difference between 1.1.0 and the built-in
        // copy, so another built-in version would change what this test measures.
        Assert.Equal("1.0.0", PatchRoad.BuiltInVersion);

        var first = _road.RunToGame(url);

        Show(first);
        var order = new[]
        {
            Index(first, "Init resource package version : " + PatchRoad.Version),
            Index(first, "Found total " + _road.Patch.Count + " files that need download ！"),
            Index(first, "下载完成!!!"),
            Index(first, PatchRoad.GameEntered),
            Index(first, PatchRoad.LauncherEnded),
        };
        // Each Index call has already proved its line exists; this compares the positions with
        // their sorted copy to prove the sequence.
        Assert.Equal(order.Order(), order);
        var labels = first.Select(l => Label().Match(l)).Where(m => m.Success).ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, m => Assert.Equal(_road.PatchMegabytes, m.Groups[2].Value));
        // The last label must show the full amount, so progress ends at the total rather than just
        // short of it.
        Assert.Equal(_road.PatchMegabytes, labels[^1].Groups[1].Value);
        Assert.DoesNotContain(first, l => l.Contains("[Error]", StringComparison.Ordinal) || l.Contains("[Fatal]", StringComparison.Ordinal));
        Assert.Equal(PatchRoad.Version, _road.StoredVersion());
        Assert.Equal(_road.Patch.Keys.Order(), _road.Cached().Order());
        _road.AssertCacheSound();

        var second = _road.RunToGame(url);

        Assert.True(Index(second, "Version check: local=1.1.0 remote=1.1.0 forceUpdate=False") < Index(second, PatchRoad.NothingToDownload));
        Assert.True(Index(second, PatchRoad.NothingToDownload) < Index(second, PatchRoad.GameEntered));
        // Progress labels appear only while downloading, so their absence confirms the second
        // start fetched nothing.
        Assert.DoesNotContain(second, l => Label().IsMatch(l));
        Assert.Equal(PatchRoad.Version, _road.StoredVersion());
    }

    [Fact]
    public void On_carrier_data_the_download_waits_for_the_players_ok_in_the_box_that_names_the_size()
    {
        using var server = new StaticFileServer(_road.Served);
        server.Start();
        // The first press comes at frame 300, which leaves time to inspect the server while the
        // box is still unanswered.
        using var client = _road.Start(server.BaseUrl, "--network", "carrier", "--input", _road.PressOkRepeatedly(fromFrame: 300));

        var box = client.WaitFor("Not on a local-area network (CarrierData), asking before the download of " + _road.PatchMegabytes + "MB");

        // Has to be checked before the first OK press, since bundles are expected soon after it.
        Assert.DoesNotContain(server.Served, b => b.Path.EndsWith(".bundle", StringComparison.Ordinal));
        client.WaitFor(PatchRoad.LauncherEnded);
        var lines = client.Lines();
        Show(lines);
        Assert.True(Array.IndexOf(lines, box) < Index(lines, "开始下载更新文件！"));
        Assert.Equal(PatchRoad.Version, _road.StoredVersion());
    }
}
