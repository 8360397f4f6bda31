/*
 * Runs the client as a whole through ClientApp.Run and judges it by its exit code, its log file
 * and the time it took. Test runs write below a temporary folder of their own, which xUnit's new
 * instance per test keeps apart. The constructor and Dispose both end the current world, so
 * neither test inherits one or leaves one behind.
 */
using Plat.Engine;
using Quorvel.TestSupport;

namespace Quorvel.App.Tests;

public sealed class FirstRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "first-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor body and the test run, so Dispose can put back the path that was
    /// set before them.
    /// </summary>
    private readonly string _oldData = AppPaths.PersistentData;

    public FirstRunTests() => TestWorld.End();

    public void Dispose()
    {
        TestWorld.End();
        AppPaths.PersistentData = _oldData;
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_on_a_fresh_data_folder_settles_the_language_on_chinese_simplified()
    {
        var log = Path.Combine(_dir, "client.log");
        // Makes the folder for the log only; "data" below it does not exist yet when the client
        // starts.
        Directory.CreateDirectory(_dir);

        var code = ClientApp.Run(["--headless", "--frames", "10", "--time-step", "0.0166", "--data-dir", Path.Combine(_dir, "data"), "--log-file", log]);

        Assert.Equal(0, code);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("[Info] Framework: Init language settings complete, current language is 'ChineseSimplified'.", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_fixed_time_step_the_game_sees_the_step_and_frames_still_keep_to_the_clock()
    {
        Directory.CreateDirectory(_dir);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var log = Path.Combine(_dir, "client.log");
        var code = ClientApp.Run(["--headless", "--frames", "30", "--time-step", "0.05", "--data-dir", Path.Combine(_dir, "data"), "--log-file", log]);

        Assert.Equal(0, code);
        // 30 frames × 0.05 s give exactly 1.5 s of game time, whatever the real frames took.
        Assert.Contains(File.ReadAllLines(log), l => l.EndsWith("Engine: Game time when stopped: 1.5 s.", StringComparison.Ordinal));
        // A bound from below only: a paced run cannot end before its frames' time has passed, however fast the machine.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(30 * 0.05), $"30 frames of 0.05 s ended after {clock.Elapsed.TotalSeconds:F2} s");
    }
}
