/*
 * Checks how text lines become input at given frames, and how faulty lines are refused. A parsed
 * script is installed, then GameLoop.Tick drives it while a step in the Components phase notes
 * what game code would see. The world is made fresh before and after each test, so frame numbers
 * and installed steps do not carry over.
 */
using Plat.Engine;
using Quorvel.TestSupport;

namespace Quorvel.App.Tests;

public sealed class InputScriptTests : IDisposable
{
    public InputScriptTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    [Fact]
    public void Keys_are_tapped_and_objects_clicked_in_their_frames()
    {
        // The comment and the blank line are skipped, and the spaces around "3 key Space" are
        // ignored, which leaves three actions.
        var script = InputScript.Parse("in.txt", [
            "# walk right, then confirm",
            "",
            "2 key Right",
            "  3 key Space  ",
            "3 click UIRoot/UICanvas/UILoadTip/Buttons/Ok Button",
        ]);
        script.Install();
        var seen = new List<string>();
        GameLoop.AddStep(FramePhase.Components, () =>
        {
            var f = FrameTime.FrameCount;
            if (Input.GetKeyDown(KeyCode.RightArrow))
                seen.Add($"{f} right");
            if (Input.GetKeyDown(KeyCode.Space))
                seen.Add($"{f} space");
            if (Input.GetAxisRaw("Horizontal") > 0)
                seen.Add($"{f} axis");
            foreach (var c in Input.State.ScriptedClicks)
                seen.Add($"{f} click {c}");
        });

        for (var i = 0; i < 4; i++)
            GameLoop.Tick(0.1f);

        Assert.Equal(3, script.Count);
        // Right shows up in frame 2 alone, both as key and as axis, so a tap is over by frame 3.
        // Entries within a frame follow the order of the checks in the step above.
        Assert.Equal(["2 right", "2 axis", "3 space", "3 click UIRoot/UICanvas/UILoadTip/Buttons/Ok Button"], seen);
    }

    [Theory]
    [InlineData("1 key", "in.txt:2: expected")]
    [InlineData("x key Space", "in.txt:2: the frame must be")]
    [InlineData("0 key Space", "in.txt:2: the frame must be")]
    [InlineData("1 key Sapce", "in.txt:2: unknown key name \"Sapce\"")]
    [InlineData("1 key Space Space", "in.txt:2: unknown key name")]
    [InlineData("1 press Space", "in.txt:2: unknown action \"press\"")]
    public void A_bad_line_names_the_file_and_the_line(string bad, string expected)
    {
        // A valid line comes first, so the reported line number must be 2 and cannot be a fixed 1.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse("in.txt", ["1 key C", bad]));
        Assert.StartsWith(expected, ex.Message, StringComparison.Ordinal);
    }
}
