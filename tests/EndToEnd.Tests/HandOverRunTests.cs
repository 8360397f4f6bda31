/*
 * Starts the built client as a separate process and judges the start-up from its log and its saved
 * preferences. Launch runs the client until the log says that the launcher phase ended, stops it,
 * and returns the log lines with the preferences. The tests then turn expected messages into line
 * positions with Index and compare those positions, or the timestamps that Time reads from the
 * lines. One test covers a game logic that reports its progress, the other a silent one that the
 * launcher has to time out.
 */
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Cold starts of the built client, on the wall clock, from the first scene to the game logic's screen.</summary>
public sealed class HandOverRunTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Index compares these texts with the end of a log line, so they must match the client's
    /// messages exactly.
    /// </summary>
    private const string SilentWarning = "[LauncherGameInitBridge] 10s 内未收到热更初始化进度，按旧热更 DLL 处理，结束 loading";
    private const string LauncherEnded = "Launcher phase ended: the launcher windows are closed.";
    private const string Entry = "GameApp.Entrance: hot-update modules [Quorvel, GameLogic]";

    /// <summary>
    /// xUnit creates a new instance for each theory case, so each run starts with an empty data
    /// folder and no earlier preferences.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("handover-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string BuiltInVersion =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "BuiltIn", "package", "DefaultPackage", "PackageManifest_DefaultPackage.version")).Trim();

    private (string[] Lines, Dictionary<string, string> Prefs) Launch(string mode, string? gameLogicMode = null)
    {
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(_dir, "client.log");
        // A null value keeps the variable out of the client's environment, even when the test run
        // itself has it set.
        var env = new Dictionary<string, string?> { ["QUORVEL_GAMELOGIC_MODE"] = gameLogicMode };
        // The frame count only bounds a run that goes wrong (90 s at 60 frames a second); the run ends once the launcher has.
        using (var client = ClientProcess.Start(log, ["--play-mode", mode, "--frames", "5400", "--data-dir", data], env))
        {
            // The limit has to cover start-up plus the 10 s that a silent game logic adds.
            client.WaitFor(LauncherEnded, seconds: 60);
            Assert.Equal(0, client.Stop());
        }
        var lines = File.ReadAllLines(log);
        foreach (var l in lines.Where(l => !l.Contains("[Debug]", StringComparison.Ordinal)))
            output.WriteLine(l);
        var prefsFile = Path.Combine(data, "preferences.json");
        // A missing file gives an empty dictionary, so the caller's check on the key is what
        // fails.
        var prefs = File.Exists(prefsFile)
            ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefsFile))!
            : new Dictionary<string, string>();
        return (lines, prefs);
    }

    private static int Index(string[] lines, string text)
    {
        // Takes the first line ending in the text after ": ", whatever prefix precedes it. A
        // missing text fails here, so callers never compare a position of -1.
        var i = Array.FindIndex(lines, l => l.EndsWith(": " + text, StringComparison.Ordinal));
        Assert.True(i >= 0, "no log line \"" + text + "\"");
        return i;
    }

    /// <summary>
    /// The timestamp is everything before the line's first space.
    /// </summary>
    private static DateTime Time(string line) =>
        DateTime.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    [Theory]
    [InlineData("offline")]
    [InlineData("editor")]
    public void A_fresh_start_runs_to_the_game_logic_which_reports_finishes_and_closes_the_launcher(string mode)
    {
        var (lines, prefs) = Launch(mode);

        if (mode == "offline")
        {
            Assert.True(Index(lines, "Assembly [ Quorvel ] loaded") < Index(lines, "Assembly [ GameLogic ] loaded"));
            Assert.Equal(BuiltInVersion, prefs["GAME_VERSION_LAST_ENTER"]);
        }
        else
        {
            Assert.True(Index(lines, "Editor simulation: loaded GameLogic from " + Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "Assets", "AssetRaw", "DLL", "GameLogic.dll.bytes") + ".") >= 0);
            Assert.DoesNotContain(lines, l => l.Contains("LoadAsset: [", StringComparison.Ordinal));
            Assert.True(prefs.ContainsKey("GAME_VERSION_LAST_ENTER"));
        }
        var order = new[]
        {
            Index(lines, Entry),
            Index(lines, "Game start-up progress 0.8: 正在加载游戏数据..."),
            Index(lines, "Game start-up progress 0.95: 正在准备游戏界面..."),
            Index(lines, "Game start-up finished"),
            Index(lines, LauncherEnded),
        };
        // The positions must already be ascending: 10, 12, 15 passes, while 12, 10, 15 differs
        // from its sorted copy and fails.
        Assert.Equal(order.Order(), order);
        Assert.DoesNotContain(lines, l => l.Contains("[Error]", StringComparison.Ordinal) || l.Contains("[Fatal]", StringComparison.Ordinal) || l.Contains("[LauncherGameInitBridge]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("editor")]
    public void A_game_logic_that_sends_no_event_gets_its_launcher_closed_10_seconds_after_the_hand_over(string mode)
    {
        var (lines, prefs) = Launch(mode, "Silent");

        var entry = Index(lines, Entry);
        var warning = Index(lines, SilentWarning);
        Assert.True(Index(lines, LauncherEnded) > warning);
        Assert.DoesNotContain(lines, l => l.Contains("Game start-up progress", StringComparison.Ordinal));
        // Unscaled time is the wall clock here; the watchdog fires in the first frame past 10 s, which a loaded
        // machine may draw late.
        var waited = (Time(lines[warning]) - Time(lines[entry])).TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hand-over to warning: {waited:F3} s"));
        // The lower bound sits just under 10 s to allow for small timing differences between the
        // log stamps and the frame clock.
        Assert.InRange(waited, 9.9, 15);
        Assert.True(prefs.ContainsKey("GAME_VERSION_LAST_ENTER"));
    }
}
