/*
 * Tests EffectTestController by running whole frames. Frame queues the keys of one frame and ticks
 * the loop, and the ScriptedInputs hook set in the constructor taps them. Results are read in
 * three places: the log lines (Shown), the living copies carrying an FxTag (Copies) and the labels
 * of the latest frame (Labels). Most tests begin with a frame without keys, because the first
 * frame shows a template by itself. Log lines and labels count templates from 1, while the
 * controller's array is indexed from 0.
 */
using System.Numerics;
using Plat.Engine;
using Quorvel.TestSupport;
using EngineScene = Plat.Engine.Scene;

namespace Scene.Tests;

public sealed class EffectTestControllerTests : IDisposable
{
    /// <summary>
    /// Marks the built copies, so they can be found and counted apart from the other objects in the
    /// world.
    /// </summary>
    private sealed class FxTag : Component
    {
    }

    private const float Frame60 = 1f / 60f;
    private readonly LogCapture _log;
    /// <summary>
    /// One array per frame; an empty array is a frame without keys.
    /// </summary>
    private readonly Queue<KeyCode[]> _pending = new();

    public EffectTestControllerTests()
    {
        TestWorld.Fresh();
        // Capture starts before a controller exists, so the line of its first frame is included.
        _log = LogHub.Capture();
        GameLoop.ScriptedInputs = s =>
        {
            // Takes one queue entry per call, so keys queued together fall in the same frame. With
            // nothing queued no key is tapped.
            if (_pending.TryDequeue(out var keys))
                foreach (var k in keys)
                    s.Tap(k);
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        TestWorld.Fresh();
    }

    /// <summary>
    /// The factory makes a new tagged object on each run, named after its template, so a copy's
    /// name tells which template it came from.
    /// </summary>
    private static Template Fx(string name) => new(name, () =>
    {
        var o = SceneObject.CreateDetached(name);
        o.AddComponent<FxTag>();
        return o;
    });

    /// <summary>
    /// Omitting points gives an empty array, a single null passed as the array leaves the list
    /// null, and two nulls give a list with two empty slots. Tests rely on these three cases being
    /// different.
    /// </summary>
    private static EffectTestController Controller(int templates, params Transform?[]? points)
    {
        var c = new SceneObject("EffectTest").AddComponent<EffectTestController>();
        c.effectPrefabs = Enumerable.Range(1, templates).Select(i => (Template?)Fx("Fx" + i)).ToArray();
        c.spawnPoints = points;
        return c;
    }

    /// <summary>
    /// Covers the default keys only; tests with rebound keys put them into the queue directly.
    /// </summary>
    private static KeyCode Key(string k) => k switch
    {
        "R" => KeyCode.RightArrow,
        "L" => KeyCode.LeftArrow,
        "Space" => KeyCode.Space,
        "C" => KeyCode.C,
        _ => throw new ArgumentException(k),
    };

    /// <summary>One frame; keys of the frame joined by "+".</summary>
    private void Frame(string keys = "", float dt = Frame60)
    {
        // The empty text needs its own case: splitting it gives one empty part, for which Key
        // throws.
        _pending.Enqueue(keys.Length == 0 ? [] : keys.Split('+').Select(Key).ToArray());
        GameLoop.Tick(dt);
    }

    private string[] Shown() => _log.Lines(LogLevel.Info).Where(l => l.StartsWith("[EffectTest]", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Inactive objects are included, so a clear that merely hid its copies would be noticed.
    /// </summary>
    private static FxTag[] Copies() => EngineScene.FindAllComponents<FxTag>(includeInactive: true);

    private static string[] Labels() => ScreenGui.FrameLabels.Select(l => l.Text).ToArray();

    private static string Line(int index, int count, string name) => $"[EffectTest] 播放特效 [{index}/{count}]: {name}";

    /// <summary>
    /// Keys of one frame act in a fixed order: next before previous, next before replay, replay
    /// before clear. So "Space+C" plays Fx1 again and then removes it. Clearing keeps the index,
    /// which is why "C,R" goes on to Fx2.
    /// </summary>
    public static TheoryData<string, int[], string[], int> KeyRuns => new()
    {
        // frames (after the first) separated by ",", templates shown in order (first frame included),
        // copies alive at the end, index of the template the status label names
        { "R,R,R", [1, 2, 3, 1], ["Fx1"], 1 },
        { "L", [1, 3], ["Fx3"], 3 },
        { "R+Space", [1, 2, 2], ["Fx2"], 2 },
        { "R+L", [1, 2, 1], ["Fx1"], 1 },
        { "C", [1], [], 1 },
        { "R,C", [1, 2], [], 2 },
        { "R,C,Space", [1, 2, 2], ["Fx2"], 2 },
        { "Space+C", [1, 1], [], 1 },
        { "C,R", [1, 2], ["Fx2"], 2 },
    };

    [Theory]
    [MemberData(nameof(KeyRuns))]
    public void Keys_switch_replay_and_clear(string frames, int[] shown, string[] alive, int labelled)
    {
        Controller(3);
        // Shows Fx1 without a key, so each expected list starts with 1.
        Frame();
        foreach (var keys in frames.Split(','))
            Frame(keys);

        Assert.Equal(shown.Select(i => Line(i, 3, "Fx" + i)), Shown());
        // Just the last template's copy may be left, so each switch or replay must have removed
        // the copies before it.
        Assert.Equal(alive, Copies().Select(c => c.Owner.Name));
        Assert.Equal($"当前特效 [{labelled}/3]: Fx{labelled}", Labels()[0]);
    }

    /// <summary>
    /// At 0.5 s a frame, 2 s are reached on frame 4, so the first frame's time counts as well. In
    /// the third row the key press on frame 2 does not restart the count: frame 4 still advances.
    /// An interval of zero or below turns auto play off.
    /// </summary>
    public static TheoryData<float, float, int, int, int[]> AutoPlay => new()
    {
        // interval, frame time, frames run, frame with a right-arrow press (0: none), frames that showed a template after the first
        { 2f, 0.5f, 12, 0, [4, 8, 12] },
        // 0.3 s gathers 2.1 s on the seventh frame; the excess 0.1 s is dropped, not carried over.
        { 2f, 0.3f, 21, 0, [7, 14, 21] },
        { 2f, 0.5f, 8, 2, [2, 4, 8] },
        { 0f, 0.5f, 12, 0, [] },
        { -1f, 0.5f, 12, 0, [] },
    };

    [Theory]
    [MemberData(nameof(AutoPlay))]
    public void Auto_play_advances_when_the_gathered_time_reaches_the_interval(float interval, float dt, int frames, int keyFrame, int[] expected)
    {
        var c = Controller(3);
        c.autoPlayInterval = interval;
        var switched = new List<int>();
        for (var f = 1; f <= frames; f++)
        {
            // A frame counts as a switch when it adds a line; the first frame is left out because
            // it shows a template in any case.
            var before = Shown().Length;
            Frame(f == keyFrame ? "R" : "", dt);
            if (f > 1 && Shown().Length > before)
                switched.Add(f);
        }
        Assert.Equal(expected, switched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_spawn_points_one_copy_stands_at_the_origin(bool emptyList)
    {
        var c = Controller(2, emptyList ? [] : null);
        // Moving the controller off the origin exposes a copy placed at, or parented to, the
        // controller.
        c.Transform.Position = new Vector3(4, 5, 6);
        Frame();

        var copy = Assert.Single(Copies()).Transform;
        Assert.Null(copy.Parent);
        Assert.Equal(Vector3.Zero, copy.Position);
        Assert.Equal(Quaternion.Identity, copy.Rotation);
    }

    [Fact]
    public void Empty_and_destroyed_spawn_points_are_skipped_and_copies_follow_their_point()
    {
        var point = new SceneObject("Point").Transform;
        point.Position = new Vector3(3, 1, 0);
        point.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        var gone = new SceneObject("Gone").Transform;
        // Leaves a reference that is not null but dead, so the list below holds one slot of each
        // kind: empty, destroyed and usable.
        EngineScene.DestroyNow(gone.Owner);
        Controller(2, null, gone, point);
        Frame();

        var copy = Assert.Single(Copies()).Transform;
        Assert.Same(point, copy.Parent);
        Assert.True(Vector3.Distance(point.Position, copy.Position) < 1e-5f);
        // The dot product of two equal unit quaternions is 1.
        Assert.True(Quaternion.Dot(point.Rotation, copy.Rotation) > 0.99999f);
        // The copy is a child of its point, so a step of 1 along X takes it from (3, 1, 0) to (4,
        // 1, 0).
        point.Position += new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(4, 1, 0), copy.Position) < 1e-5f);
        Assert.Equal([Line(1, 2, "Fx1")], Shown());
    }

    [Fact]
    public void With_every_spawn_point_missing_nothing_is_made_but_the_line_is_still_written()
    {
        // A list with only empty slots does not fall back to the origin, unlike a null or empty
        // list.
        Controller(2, null, null);
        Frame();
        Assert.Empty(Copies());
        Assert.Equal([Line(1, 2, "Fx1")], Shown());
    }

    [Fact]
    public void Copies_destroyed_with_their_spawn_point_are_skipped_by_the_next_clear()
    {
        var point = new SceneObject("Point").Transform;
        Controller(2, point);
        Frame();
        // The copy dies with its parent while the controller has yet to clear it. The next switch
        // must pass over the dead copy without an error, and finds no living point for Fx2, though
        // its line is still written.
        EngineScene.DestroyNow(point.Owner);
        Frame("R");

        Assert.Empty(Copies());
        Assert.Empty(_log.Lines(LogLevel.Error));
        Assert.Equal([Line(1, 2, "Fx1"), Line(2, 2, "Fx2")], Shown());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_or_destroyed_slot_clears_shows_nothing_logs_nothing_and_is_labelled_empty(bool destroyed)
    {
        var c = Controller(3);
        if (destroyed)
            EngineScene.DestroyNow(c.effectPrefabs![1]);
        else
            c.effectPrefabs![1] = null;
        Frame();
        // Steps onto the unusable second slot: Fx1's copy goes and the index moves on, but no line
        // is written.
        Frame("R");

        Assert.Empty(Copies());
        Assert.Equal([Line(1, 3, "Fx1")], Shown());
        Assert.Equal("当前特效 [2/3]: (空)", Labels()[0]);
        // The unusable slot does not block the way; the next press reaches Fx3.
        Frame("R");
        Assert.Equal(["Fx3"], Copies().Select(x => x.Owner.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_templates_only_the_hint_shows_and_keys_do_nothing(bool emptyList)
    {
        var c = new SceneObject("EffectTest").AddComponent<EffectTestController>();
        c.effectPrefabs = emptyList ? [] : null;
        // The frames below last 0.5 s, so auto play would fall due in each of them if it ran
        // without templates.
        c.autoPlayInterval = 0.5f;
        Frame();
        foreach (var keys in new[] { "R", "L", "Space", "C", "R+Space" })
            Frame(keys, 0.5f);

        Assert.Empty(Shown());
        Assert.Empty(Copies());
        // Single also proves that the status labels are absent while the hint shows.
        var label = Assert.Single(ScreenGui.FrameLabels);
        Assert.Equal(new RectF(10, 10, 600, 30), label.Rect);
        Assert.Equal("[EffectTest] 请在 Inspector 中将特效预制体拖入 Effect Prefabs 列表！", label.Text);
        Assert.Equal(14, label.FontSize);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), label.Color);
    }

    [Theory]
    [InlineData(0f, null)]
    [InlineData(2f, "自动轮播间隔: 2s")]
    [InlineData(0.5f, "自动轮播间隔: 0.5s")]
    public void Status_labels_have_their_fixed_places_sizes_and_colours(float interval, string? intervalText)
    {
        var c = Controller(3);
        c.autoPlayInterval = interval;
        // The second label still names the arrow keys afterwards: its text is fixed and does not
        // follow the bound keys.
        c.nextKey = KeyCode.N;
        Frame();

        var grey = new Color(0.8f, 0.8f, 0.8f, 1f);
        var expected = new List<(RectF, string, int, Color)>
        {
            (new RectF(10, 10, 600, 30), "当前特效 [1/3]: Fx1", 16, Color.White),
            (new RectF(10, 40, 600, 30), "← → 切换特效 | Space 重播 | C 清除", 13, grey),
        };
        if (intervalText is not null)
            expected.Add((new RectF(10, 65, 600, 30), intervalText, 13, grey));
        // Compared in sequence, so the order in which the labels are drawn counts too.
        Assert.Equal(expected, ScreenGui.FrameLabels.Select(l => (l.Rect, l.Text, l.FontSize, l.Color)));
        // Each label takes its own copy: the skin's style is left alone.
        Assert.Equal(0, ScreenGui.Skin.Label.FontSize);
    }

    [Fact]
    public void Rebound_keys_are_the_ones_read()
    {
        var c = Controller(3);
        c.nextKey = KeyCode.N;
        c.prevKey = KeyCode.P;
        Frame();
        // The right arrow is no longer bound, so this frame adds no line.
        Frame("R");
        _pending.Enqueue([KeyCode.N]);
        GameLoop.Tick(Frame60);
        // Two taps of a key within one frame count as one press: the index goes back from 2 to 1
        // and does not wrap on to 3.
        _pending.Enqueue([KeyCode.P, KeyCode.P]);
        GameLoop.Tick(Frame60);

        Assert.Equal([Line(1, 3, "Fx1"), Line(2, 3, "Fx2"), Line(1, 3, "Fx1")], Shown());
    }

    [Fact]
    public void An_index_left_outside_a_shortened_list_is_brought_to_its_last_template()
    {
        var c = Controller(3);
        Frame();
        Frame("R");
        Frame("R");
        // The controller stands on index 2, which a list of two no longer has; the next frame
        // brings it to index 1, labelled [2/2].
        c.effectPrefabs = c.effectPrefabs![..2];
        Frame();
        Assert.Equal("当前特效 [2/2]: Fx2", Labels()[0]);
        Frame("Space");
        Assert.Equal(Line(2, 2, "Fx2"), Shown()[^1]);
        Assert.Equal(["Fx2"], Copies().Select(x => x.Owner.Name));
        // From the last of two templates the next step wraps to the first.
        Frame("R");
        Assert.Equal(Line(1, 2, "Fx1"), Shown()[^1]);
    }

    [Fact]
    public void The_first_frame_shows_a_template_in_range_after_the_list_was_shortened()
    {
        var c = Controller(3);
        // Called before any frame has run, these steps leave the index past the end of the
        // one-entry list set below.
        c.ShowNext();
        c.ShowNext();
        c.effectPrefabs = c.effectPrefabs![..1];
        Frame();
        Assert.Equal(Line(1, 1, "Fx1"), Shown()[^1]);
        Assert.Equal(["Fx1"], Copies().Select(x => x.Owner.Name));
    }

    [Fact]
    public void Status_labels_follow_the_index_the_list_the_name_and_the_interval_from_frame_to_frame()
    {
        var c = Controller(3);
        c.autoPlayInterval = 0;
        Frame();
        Assert.Equal("当前特效 [1/3]: Fx1", Labels()[0]);
        Frame("R");
        Assert.Equal("当前特效 [2/3]: Fx2", Labels()[0]);
        c.effectPrefabs = [.. c.effectPrefabs!, Fx("Fx4")];
        // Long enough that auto play does not fall due within these few short frames.
        c.autoPlayInterval = 30;
        Frame();
        Assert.Equal(["当前特效 [2/4]: Fx2", "← → 切换特效 | Space 重播 | C 清除", "自动轮播间隔: 30s"], Labels());
        // Replaces a slot inside the same array. Index, count and array reference stay equal, so a
        // label text kept from the last frame must also be checked against the name.
        c.effectPrefabs[1] = Fx("Other");
        c.autoPlayInterval = 45;
        Frame();
        Assert.Equal(["当前特效 [2/4]: Other", "← → 切换特效 | Space 重播 | C 清除", "自动轮播间隔: 45s"], Labels());
    }
}
