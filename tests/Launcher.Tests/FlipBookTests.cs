/*
 * Checks how UIFrameAnimation steps an array of sprites through a UiImage: its rate, wrap-around,
 * restart and the inputs that keep it still. Spawn builds a detached object with both components,
 * sets the animation's private fields by name and only then puts it in the scene. The tests drive
 * time through GameLoop.Tick or Frames, compare sprites by reference and read the private index
 * and elapsed time through Index and Elapsed.
 */
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher.Tests;

public sealed class FlipBookTests : LauncherWorld
{
    private static readonly Texture Sheet = new("sheet.png", 64, 16);

    private static Sprite[] MakeFrames(int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite(Sheet, new RectF(i * 16, 0, 16, 16), "f" + i)).ToArray();

    /// <summary>
    /// The fields are set before Scene.Spawn because the first sprite is expected on the image
    /// right after it, without a tick. A null fps leaves the component's own default rate in place.
    /// </summary>
    private static (UIFrameAnimation Anim, UiImage Image) Spawn(Sprite[]? frames, float? fps = null)
    {
        var o = SceneObject.CreateDetached("runner", typeof(UiRect));
        var image = o.AddComponent<UiImage>();
        var anim = o.AddComponent<UIFrameAnimation>();
        SetField(anim, "_target", image);
        SetField(anim, "_frames", frames);
        if (fps is { } f)
            SetField(anim, "_fps", f);
        Scene.Spawn(o);
        return (anim, image);
    }

    private static int Index(UIFrameAnimation a) => (int)GetField(a, "_frameIndex")!;
    private static float Elapsed(UIFrameAnimation a) => (float)GetField(a, "_elapsed")!;

    [Fact]
    public void The_rate_defaults_to_12_frames_per_second()
    {
        var (anim, _) = Spawn(MakeFrames(2));
        Assert.Equal(12f, (float)GetField(anim, "_fps")!);
    }

    [Fact]
    public void A_long_first_frame_advances_by_every_period_it_holds_and_carries_the_rest()
    {
        var frames = MakeFrames(5);
        var (anim, image) = Spawn(frames);
        Assert.Same(frames[0], image.Sprite);

        // At 12 frames per second a period is about 0.0833 s. 0.3 s holds three of them (0.25 s),
        // so the index goes from 0 to 3 and 0.05 s is kept for the next tick.
        GameLoop.Tick(0.3f);
        Assert.Same(frames[3], image.Sprite);
        Assert.Equal(0.05f, Elapsed(anim), 4);
    }

    [Fact]
    public void The_sequence_wraps_after_the_last_frame()
    {
        var frames = MakeFrames(4);
        var (anim, image) = Spawn(frames);
        // 0.5 s is six periods, and six steps over four frames end at 6 mod 4 = 2.
        GameLoop.Tick(0.5f);
        Assert.Equal(2, Index(anim));
        Assert.Same(frames[2], image.Sprite);
    }

    [Fact]
    public void It_keeps_its_rate_with_the_game_time_stopped()
    {
        FrameTime.Scale = 0f;
        var (anim, _) = Spawn(MakeFrames(4));
        GameLoop.Tick(0.3f);
        Assert.Equal(3, Index(anim));
    }

    [Theory]
    [InlineData(1, 12f)]
    [InlineData(4, 0f)]
    [InlineData(4, -3f)]
    public void One_frame_or_a_rate_not_above_zero_keeps_the_first_frame(int count, float fps)
    {
        var frames = MakeFrames(count);
        var (anim, image) = Spawn(frames, fps);
        Frames(20, 0.1f);
        Assert.Same(frames[0], image.Sprite);
        Assert.Equal(0f, Elapsed(anim));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_frames_nothing_is_shown_or_stepped(bool empty)
    {
        var (anim, image) = Spawn(empty ? [] : null);
        Frames(5, 0.1f);
        Assert.Null(image.Sprite);
        Assert.Equal(0f, Elapsed(anim));
    }

    [Fact]
    public void Enabling_again_starts_over_from_the_first_frame()
    {
        var frames = MakeFrames(4);
        var (anim, image) = Spawn(frames);
        GameLoop.Tick(0.2f);
        anim.Enabled = false;
        // Time spent disabled must not count: 0.4 s in all would be 4.8 periods and wrap to frame
        // 0, while the first 0.2 s alone gives frame 2.
        GameLoop.Tick(0.2f);
        Assert.Same(frames[2], image.Sprite);

        anim.Enabled = true;
        Assert.Same(frames[0], image.Sprite);
        Assert.Equal(0f, Elapsed(anim));
    }

    [Fact]
    public void A_destroyed_image_stops_the_stepping_without_error()
    {
        var (anim, image) = Spawn(MakeFrames(4));
        // Less than one period, so a non-zero rest is held when the image is destroyed; the 0.5 s
        // that follows must leave it as it is.
        GameLoop.Tick(0.05f);
        var elapsed = Elapsed(anim);
        Scene.DestroyNow(image);
        Frames(5, 0.1f);
        Assert.Equal(elapsed, Elapsed(anim));
        Assert.Empty(Log.Lines(LogLevel.Error));
    }
}
