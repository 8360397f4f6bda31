/*
 * Plays one scripted key press into an offline, headless run and proves from the log that the
 * preview moved from effect 1 to effect 2. The input script and the log live in a temporary folder
 * for each test case. The log is read after the client exits, stripped of debug lines, and then
 * checked by line position and by the parts the Showing pattern captures.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The built client run offline past the hand-over into the effect preview scene, driven by a scripted key.</summary>
public sealed partial class EffectPreviewRunTests(ITestOutputHelper output) : IDisposable
{
    // Paced at 60 frames a second: the hand-over comes within the first second or two; the key well after it.
    private const int KeyFrame = 300;
    /// <summary>
    /// The run goes on for 60 frames after the key, about one second at that pace, so the second
    /// effect can be logged before the client stops.
    /// </summary>
    private const int Frames = 360;

    private readonly string _dir = Directory.CreateTempSubdirectory("preview-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Captures position, total and name: "[2/5]: Spark" gives 2, 5 and Spark.
    /// </summary>
    [GeneratedRegex(@": \[EffectTest\] 播放特效 \[(\d+)/(\d+)\]: (.+)$")]
    private static partial Regex Showing();

    [Fact]
    public void A_right_arrow_after_the_hand_over_shows_the_second_effect_and_logs_it()
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllLines(script, ["# the preview is open by now", KeyFrame + " key Right"]);
        var log = Path.Combine(_dir, "client.log");

        var r = AppProcess.Run(["--headless", "--play-mode", "offline", "--input", script, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_dir, "data"), "--log-file", log]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Filtering comes first because the indexes below all refer to this shorter array, not to
        // lines of the file.
        var lines = File.ReadAllLines(log).Where(l => !l.Contains("[Debug]", StringComparison.Ordinal)).ToArray();
        foreach (var l in lines)
            output.WriteLine(l);
        var opened = Array.FindIndex(lines, l => l.EndsWith(": Effect preview opened: EffectPreview", StringComparison.Ordinal));
        Assert.True(opened >= 0, "the game logic did not open the effect preview");
        var shown = lines.Select((l, i) => (Match: Showing().Match(l), Index: i)).Where(m => m.Match.Success).ToArray();
        // Exactly two lines are allowed, so a key press that advanced twice would fail with a
        // third.
        Assert.Equal(2, shown.Length);
        var (first, second) = (shown[0].Match.Groups, shown[1].Match.Groups);
        Assert.True(shown[0].Index > opened);
        Assert.Equal("1", first[1].Value);
        Assert.Equal("2", second[1].Value);
        Assert.Equal(first[2].Value, second[2].Value);
        // With a total of 1 there would be no second effect for the key to reach, and the test
        // would prove nothing.
        Assert.True(int.Parse(first[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2);
        Assert.NotEqual(first[3].Value, second[3].Value);
        // The pattern ignores level and source, so this line adds the check that the message was
        // logged as Info by Engine.
        Assert.Contains("[Info] Engine: [EffectTest] 播放特效 [2/" + second[2].Value + "]: " + second[3].Value, lines[shown[1].Index]);
        Assert.DoesNotContain(lines, l => l.Contains("[Error]", StringComparison.Ordinal) || l.Contains("[Fatal]", StringComparison.Ordinal));
    }
}
