/*
 * Checks the UI layer through its two visible ends: the draw commands a frame produces and the
 * clicks that scripted input causes. Small builders (Rect, Canvas, Image) make objects with known
 * pixel positions; Frame then ticks once and copies the commands, while Pointer and ClickAt feed
 * the pointer through GameLoop.ScriptedInputs. Expected positions follow from the headless text
 * measure, so changing that measure changes many of the numbers here. Loop, scene and UI state is
 * static and is reset before and after each test.
 */
using System.Globalization;
using System.Numerics;
using Plat.Engine.UI;
using Quorvel.TestSupport;

namespace Plat.Engine.Tests;

public sealed class UiTests : IDisposable
{
    public UiTests()
    {
        TestWorld.Fresh();
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>A rectangle object placed from its parent's top-left corner.</summary>
    private static SceneObject Rect(string name, Transform? parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateDetached(name, typeof(UiRect));
        var r = (UiRect)o.Transform;
        // With both anchors and the pivot at zero, AnchoredPosition is the plain offset from the
        // parent's corner and SizeDelta is the plain size. Other anchors would make both depend on
        // the parent's size.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return Scene.Spawn(o, parent);
    }

    private static SceneObject Canvas(string name, int order, Transform? parent = null, bool overrideSorting = false)
    {
        var o = Rect(name, parent, 0, 0, 1280, 720);
        var c = o.AddComponent<UiCanvas>();
        c.SortingOrder = order;
        c.OverrideSorting = overrideSorting;
        return o;
    }

    /// <summary>
    /// Images are 10 wide, so tests that place them at multiples of 10 can tell from a command's x
    /// which image it came from.
    /// </summary>
    private static UiImage Image(string name, Transform parent, float x, Color color)
    {
        var img = Rect(name, parent, x, 0, 10, 10).AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Runs one frame and copies its commands into an array, so that a test can hold two frames
    /// side by side and compare them.
    /// </summary>
    private static DrawCommand[] Frame()
    {
        GameLoop.Tick(0.016f);
        return GameLoop.Ui.Items.ToArray();
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_with_group_alphas_multiplied()
    {
        // Canvases are created out of sorting order on purpose: A (10) comes before B (5), so
        // creation order alone would give the wrong result.
        var a = Canvas("A", 10);
        Image("a", a.Transform, 0, Color.Red);
        var b = Canvas("B", 5);
        b.AddComponent<UiAlphaGroup>().Alpha = 0.5f;
        Image("b", b.Transform, 10, new Color(0, 1, 0, 0.8f));
        // Overriding the sorting takes this canvas out of B's place in the order, yet it still
        // inherits B's alpha: 0.5 × 0.5 = 0.25.
        var nested = Canvas("Nested", 20, b.Transform, overrideSorting: true);
        nested.AddComponent<UiAlphaGroup>().Alpha = 0.5f;
        Image("c", nested.Transform, 20, Color.White);
        var inner = Canvas("Inner", 99, b.Transform); // no override: part of B, drawn with it
        Image("d", inner.Transform, 30, Color.Blue);
        var tie = Canvas("Tie", 5); // same order as B, later in the scene: after B
        Image("e", tie.Transform, 40, Color.White);
        // Sorting order 1 would put this canvas first, but a group alpha of 0 means it yields no
        // command at all.
        var hidden = Canvas("Hidden", 1);
        hidden.AddComponent<UiAlphaGroup>().Alpha = 0f;
        Image("h", hidden.Transform, 50, Color.White);

        var cmds = Frame();

        // b is 0.8 × 0.5 = 0.4 and d is 1 × 0.5 = 0.5. Inner's order of 99 has no effect, so d
        // directly follows b.
        Assert.Equal(["b 0.4", "d 0.5", "e 1", "a 1", "c 0.25"],
            cmds.Select(c => Label(c) + " " + c.Color.A.ToString("0.##", CultureInfo.InvariantCulture)));
        Assert.All(cmds, c => Assert.Equal(DrawKind.Rect, c.Kind));

        // The cast binds before the division, so this is whole-number division: x = 30 gives 3,
        // which is "d".
        static string Label(DrawCommand c) => ((int)c.Destination.X / 10) switch { 0 => "a", 1 => "b", 2 => "c", 3 => "d", 4 => "e", _ => "?" };
    }

    /// <summary>
    /// At fill 0.5 the 200 wide bar is drawn 100 wide and the 64 wide source is cut to 32, so the
    /// sprite is cropped and not squeezed. Without a sprite the source is not checked, and at fill
    /// 0 no command is expected.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 100f, 32f)]
    [InlineData(0.5f, false, 100f, 0f)]
    [InlineData(1f, true, 200f, 64f)]
    [InlineData(0f, true, 0f, 0f)]
    public void Fill_amount_cuts_destination_and_source_from_the_left(float fill, bool withSprite, float destWidth, float srcWidth)
    {
        var canvas = Canvas("C", 0);
        var img = Rect("Bar", canvas.Transform, 10, 20, 200, 40).AddComponent<UiImage>();
        var sprite = new Sprite(new Texture("bar.png", 64, 16), new RectF(0, 0, 64, 16));
        img.Sprite = withSprite ? sprite : null;
        img.FillAmount = fill;

        var cmds = Frame();

        if (destWidth == 0)
        {
            Assert.Empty(cmds);
            return;
        }
        var c = Assert.Single(cmds);
        Assert.Equal(new RectF(10, 20, destWidth, 40), c.Destination);
        Assert.Equal(withSprite ? DrawKind.Sprite : DrawKind.Rect, c.Kind);
        if (withSprite)
        {
            Assert.Same(sprite, c.Sprite);
            Assert.Equal(new RectF(0, 0, srcWidth, 16), c.Source);
        }
    }

    /// <summary>
    /// Each expected run reads text@line, followed by #RRGGBBAA when it has a colour. Six digits
    /// give full alpha and eight carry their own. A closing tag pairs with the nearest open one and
    /// restores the colour outside it, so in the case with two openings and one close, the outer
    /// tag is the one left as literal text. Line breaks are removed from the text and raise the
    /// line number, with \r\n counting as one.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@0")]
    [InlineData("<color=#FF0000>red</color> end", "red@0#FF0000FF| end@0")]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a@0|b@0#FF0000FF|c@0#00FF00FF|d@0#FF0000FF|e@0")]
    [InlineData("<color=#00FF0080>x</color>", "x@0#00FF0080")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>@0")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>@0")]
    [InlineData("<color=#FF0000>x", "<color=#FF0000>x@0")]
    [InlineData("x</color>y", "x</color>y@0")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>", "<color=#FF0000>a@0|b@0#00FF00FF")]
    [InlineData("<color=#FF0000>a\nb</color>\r\nc", "a@0#FF0000FF|b@1#FF0000FF|c@2")]
    [InlineData("", "")]
    public void Colour_tags_become_runs_and_broken_tags_stay_literal(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, runs);
        Assert.Equal(expected, string.Join("|", runs.Select(Describe)));

        static string Describe(TextRun r) => r.Text + "@" + r.Line.ToString(CultureInfo.InvariantCulture)
            + (r.HasColor ? "#" + Hex(r.Color) : "");

        // Channels are floats from 0 to 1. Rounding before the cast keeps a value such as 128/255
        // from being truncated to the byte below.
        static string Hex(Color c) => string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(v * 255)).ToString("X2", CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The rectangle is 200 × 100 at (100, 100), so 160 is free across and 80 down. Centring adds
    /// half of that (180, 140), and right or lower alignment adds all of it (260, 180).
    /// </summary>
    [Theory]
    [InlineData(LabelAlignment.UpperLeft, 100f, 100f)]
    [InlineData(LabelAlignment.MiddleCenter, 180f, 140f)]
    [InlineData(LabelAlignment.LowerRight, 260f, 180f)]
    [InlineData(LabelAlignment.UpperRight, 260f, 100f)]
    [InlineData(LabelAlignment.MiddleLeft, 100f, 140f)]
    public void Labels_are_placed_by_alignment_with_the_back_end_measure(LabelAlignment alignment, float x, float y)
    {
        // The headless measure: half the font size per narrow character, so "abcd" at 20 is 40 × 20.
        var label = Rect("L", Canvas("C", 0).Transform, 100, 100, 200, 100).AddComponent<UiLabel>();
        label.FontSize = 20;
        label.Alignment = alignment;
        label.Text = "abcd";
        var c = Assert.Single(Frame());
        Assert.Equal(new Vector2(x, y), c.Destination.Min);
    }

    [Fact]
    public void Label_lines_and_coloured_runs_sit_side_by_side_and_are_parsed_once()
    {
        var canvas = Canvas("C", 0);
        canvas.AddComponent<UiAlphaGroup>().Alpha = 0.5f;
        var label = Rect("L", canvas.Transform, 0, 0, 200, 100).AddComponent<UiLabel>();
        label.FontSize = 20;
        label.Color = Color.White;
        label.Alignment = LabelAlignment.MiddleCenter;
        // Both lines are 40 wide at size 20: four narrow characters of 10, or two wide ones of 20.
        // In a 200 × 100 box they start at x = 80, and the two-line block of 40 starts at y = 30.
        // The run "cd" follows "ab" at 80 + 20 = 100.
        label.Text = "ab<color=#FF0000>cd</color>\n提示";

        var first = Frame();
        var second = Frame();

        // The last two numbers are green and alpha. Green tells white (1) from the red tag (0),
        // and the group's 0.5 reaches tagged runs as well.
        Assert.Equal(["ab (80,30) 1 0.5", "cd (100,30) 0 0.5", "提示 (80,50) 1 0.5"],
            first.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Text} ({c.Destination.X},{c.Destination.Y}) {c.Color.G} {c.Color.A}")));
        Assert.Equal(first.Length, second.Length);
        // Same instance, not merely equal text: a second parse would create new strings, so this
        // shows that the runs were kept between frames.
        for (var i = 0; i < first.Length; i++)
            Assert.Same(first[i].Text, second[i].Text);
        // Changing the text has to discard the kept runs, otherwise the old lines would still be
        // drawn.
        label.Text = "";
        Assert.Empty(Frame());
    }

    // The headless measure: half the font size per Latin character, a whole one per CJK one, so at size 10 a line
    // of 50 holds 10 or 5. Expected: the drawn lines, "|" between them, and after "@" the size they are drawn at.
    [Theory]
    [InlineData("hello world again", 50f, 500f, 10f, 12f, "hello|world|again@10")]
    [InlineData("一二三四五六七", 50f, 500f, 10f, 12f, "一二三四五|六七@10")]
    [InlineData("一二三四五。六", 50f, 500f, 10f, 12f, "一二三四|五。六@10")]
    [InlineData("一二三四（五六", 50f, 500f, 10f, 12f, "一二三四|（五六@10")]
    [InlineData("0123456789abcdef", 50f, 500f, 10f, 12f, "0123456789|abcdef@10")]
    [InlineData("0123456789,abc", 50f, 500f, 10f, 12f, "012345678|9,abc@10")]
    [InlineData("文件abc.bundle下载", 50f, 500f, 10f, 12f, "文件|abc.bundle|下载@10")]
    [InlineData("at: http://127.0.0.1:9/x", 50f, 500f, 10f, 12f, "at:|http://12|7.0.0.1:9/|x@10")]
    [InlineData("一二三四五六七八九十一二", 100f, 40f, 20f, 8f, "一二三四五六|七八九十一二@16")] // three lines at 20 do not fit: shrunk until two do
    [InlineData("一二三四五六七八九十一二", 100f, 40f, 20f, 18f, "一二三四五|六七八九十@18")] // the minimum still needs three lines: the third is left out
    public void Wrapped_lines_break_at_cjk_spaces_and_inside_overlong_tokens_and_a_tall_text_shrinks_then_clips(
        string text, float w, float h, float size, float minSize, string expected)
    {
        var label = Rect("L", Canvas("C", 0).Transform, 0, 0, w, h).AddComponent<UiLabel>();
        label.Wrap = true;
        label.FontSize = size;
        label.MinFontSize = minSize;
        label.Text = text;

        // Each drawn line as "text@size", the pieces of one line joined.
        var drawn = Frame().GroupBy(c => c.Destination.Y)
            .Select(g => string.Concat(g.Select(c => c.Text)) + "@" + g.First().FontSize.ToString(CultureInfo.InvariantCulture));

        // The size after "@" applies to the whole case, so it is split off once and appended to
        // each expected line.
        var at = expected.LastIndexOf('@');
        Assert.Equal(expected[..at].Split('|').Select(l => l + expected[at..]), drawn);
    }

    [Fact]
    public void Colour_tags_keep_their_colour_across_a_wrap_and_layout_is_kept_between_frames()
    {
        var label = Rect("L", Canvas("C", 0).Transform, 0, 0, 25, 100).AddComponent<UiLabel>();
        label.Wrap = true;
        label.FontSize = 10;
        // Width 25 holds five characters at size 10. "abbb" takes four and the next word does not
        // fit, so the break falls at the space inside the coloured span; "ccccd" then fills the
        // second line exactly. The tag has to colour the pieces on both sides of the break.
        label.Text = "a<color=#FF0000>bbb cccc</color>d";
        var first = Frame();
        Assert.Equal(["a 1", "bbb 0", "cccc 0", "d 1"], first.Select(c => $"{c.Text} {c.Color.G}"));
        Assert.Equal([0f, 0f, 10f, 10f], first.Select(c => c.Destination.Y));
        var second = Frame();
        for (var i = 0; i < first.Length; i++)
            Assert.Same(first[i].Text, second[i].Text);
    }

    /// <summary>
    /// Runs one frame with the pointer at the given place. The callback stays assigned afterwards,
    /// so a later tick needs its own call to change the pointer.
    /// </summary>
    private static void Pointer(Vector2 p, bool held)
    {
        GameLoop.ScriptedInputs = s => s.SetPointer(p, held);
        GameLoop.Tick(0.016f);
    }

    /// <summary>
    /// A click takes two frames, because press and release have to be seen as a change between one
    /// frame and the next.
    /// </summary>
    private static void ClickAt(Vector2 p)
    {
        Pointer(p, true);
        Pointer(p, false);
    }

    [Fact]
    public void A_press_and_release_clicks_only_the_topmost_button_under_the_pointer()
    {
        // LowBtn covers 0 to 100 and HighBtn 50 to 150 on both axes, so (75, 75) lies on both and
        // (25, 25) only on the lower one.
        var clicks = new List<string>();
        var low = Canvas("Low", 0);
        var lowButton = Rect("LowBtn", low.Transform, 0, 0, 100, 100).AddComponent<UiButton>();
        lowButton.Clicked += () => clicks.Add("low");
        var high = Canvas("High", 10);
        var highObj = Rect("HighBtn", high.Transform, 50, 50, 100, 100);
        highObj.AddComponent<UiImage>();
        var highButton = highObj.AddComponent<UiButton>();
        highButton.Clicked += () => clicks.Add("high");

        ClickAt(new Vector2(75, 75));
        ClickAt(new Vector2(25, 25));
        Pointer(new Vector2(75, 75), true);
        Pointer(new Vector2(25, 25), false); // released over another button: no click
        highButton.Interactable = false;
        ClickAt(new Vector2(75, 75)); // a refusing button still covers the one beneath
        // Unlike a button that is not interactable, an inactive one no longer covers anything, so
        // this last click reaches the lower button.
        highObj.SetActive(false);
        ClickAt(new Vector2(75, 75));

        Assert.Equal(["high", "low", "low"], clicks);
    }

    [Fact]
    public void A_panel_image_above_a_button_takes_the_press()
    {
        var clicks = 0;
        var low = Canvas("Low", 0);
        Rect("Btn", low.Transform, 0, 0, 100, 100).AddComponent<UiButton>().Clicked += () => clicks++;
        var high = Canvas("High", 10);
        var panel = Rect("Panel", high.Transform, 0, 0, 100, 100);
        panel.AddComponent<UiImage>();
        // The panel has no button of its own, yet its image takes the press, so nothing reaches
        // the button on the lower canvas.
        ClickAt(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        // A caption label on the button does not block it; an image child forwards to the button above it.
        panel.SetActive(false);
        var btn = Rect("Btn2", high.Transform, 200, 0, 100, 100);
        // The two buttons add 1 and 10, so the total shows which was clicked how often: two clicks
        // on Btn2 and one on Btn give 21.
        btn.AddComponent<UiButton>().Clicked += () => clicks += 10;
        Rect("Icon", btn.Transform, 0, 0, 50, 50).AddComponent<UiImage>();
        Rect("Caption", btn.Transform, 0, 0, 100, 100).AddComponent<UiLabel>().Text = "OK";
        // This point lies on the icon, whose press counts for its parent button. The next click is
        // outside the icon and passes through the caption alone.
        ClickAt(new Vector2(210, 10));
        ClickAt(new Vector2(280, 80));
        ClickAt(new Vector2(50, 50));
        Assert.Equal(21, clicks);
    }

    [Fact]
    public void A_handler_may_destroy_its_window_at_once_and_later_handlers_still_run()
    {
        using var log = LogHub.Capture();
        var canvas = Canvas("UICanvas", 0);
        var window = Rect("Box", canvas.Transform, 0, 0, 400, 300);
        var button = Rect("Ok", window.Transform, 10, 10, 100, 40).AddComponent<UiButton>();
        var calls = new List<string>();
        button.Clicked += () => calls.Add("action");
        // Destroys the button's own window in the middle of the delivery, so the remaining handler
        // runs when the button is already gone.
        button.Clicked += () =>
        {
            window.SetActive(false);
            Scene.DestroyNow(window);
            calls.Add("closed");
        };
        button.Clicked += () => calls.Add("after:" + button.IsDestroyed);

        ClickAt(new Vector2(20, 20));
        // The second click finds no window, so it must add no calls and log no warning.
        ClickAt(new Vector2(20, 20));

        Assert.Equal(["action", "closed", "after:True"], calls);
        Assert.False(window.Alive());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Scripted_clicks_find_the_button_by_full_path_or_by_a_path_below_a_root()
    {
        using var log = LogHub.Capture();
        var root = new SceneObject("UIRoot");
        var canvas = Canvas("UICanvas", 0, root.Transform);
        var tip = Rect("UILoadTip", canvas.Transform, 0, 0, 400, 300);
        var buttons = Rect("Buttons", Rect("Panel", tip.Transform, 0, 0, 400, 300).Transform, 0, 0, 400, 50);
        var clicks = new List<string>();
        Rect("BtnUpdate", buttons.Transform, 0, 0, 100, 50).AddComponent<UiButton>().Clicked += () => clicks.Add("update");
        var ignore = Rect("BtnIgnore", buttons.Transform, 100, 0, 100, 50).AddComponent<UiButton>();
        ignore.Clicked += () => clicks.Add("ignore");

        GameLoop.ScriptedInputs = s =>
        {
            // The callback runs before the frame counter goes up, so 0 means the first tick. The
            // guard keeps these clicks from being queued again.
            if (FrameTime.FrameCount == 0)
            {
                s.ScriptedClicks.Add("UIRoot/UICanvas/UILoadTip/Panel/Buttons/BtnUpdate");
                s.ScriptedClicks.Add("UILoadTip/Panel/Buttons/BtnIgnore");
                // No such object is built, so this entry must give a warning and not stop the
                // other two clicks.
                s.ScriptedClicks.Add("UIRoot/UICanvas/UILoadTip/Panel/Buttons/BtnPackage");
            }
        };
        GameLoop.Tick(0.016f);
        // An inactive button counts as not found: the second tick gives a warning and no click.
        ignore.Owner.SetActive(false);
        GameLoop.ScriptedInputs = s => s.ScriptedClicks.Add("UILoadTip/Panel/Buttons/BtnIgnore");
        GameLoop.Tick(0.016f);

        Assert.Equal(["update", "ignore"], clicks);
        var warnings = log.Lines(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("UIRoot/UICanvas/UILoadTip/Panel/Buttons/BtnPackage", warnings[0]);
        Assert.Contains("UILoadTip/Panel/Buttons/BtnIgnore", warnings[1]);
    }

    private sealed class ScreenLabel : Component
    {
        public string Text = "";

        protected internal override void OnGui() => ScreenGui.Label(new RectF(10, 20, 300, 30), Text, new GuiStyle { FontSize = 20 });
    }

    /// <summary>
    /// A trailing line feed still yields a last, empty line with its own command. Font size 20
    /// gives a line height of 24, so the lines start at y = 20, 44 and 68.
    /// </summary>
    [Theory]
    [InlineData("one line", new[] { "one line" })]
    [InlineData("first\nsecond\n", new[] { "first", "second", "" })]
    public void A_screen_label_draws_a_line_per_line_feed_each_a_line_height_lower(string text, string[] lines)
    {
        new SceneObject("gui").AddComponent<ScreenLabel>().Text = text;

        var draws = Frame().Where(d => d.Kind == DrawKind.Text).ToArray();

        Assert.Equal(lines, draws.Select(d => d.Text));
        Assert.Equal(lines.Select((_, i) => 20 + i * 24f), draws.Select(d => d.Destination.Y));
    }
}
