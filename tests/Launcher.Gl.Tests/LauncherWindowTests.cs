/*
 * Tests what the two launcher windows look like by reading back rendered pixels. Each test body
 * runs through the shared window fixture, resets the world, starts the launcher scene, lets the
 * loading bar run for 45 ticks and then captures a frame. The checks either sample colours at
 * fixed window positions or compare two frames, so the pixel constants must move together with the
 * window templates. Captures are filled in by a game tick, so a request has to come before the
 * tick that draws it.
 */
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Gl.Tests;
using Plat.Graphics.Raylib;
using Quorvel.TestSupport;

namespace Launcher.Gl.Tests;

/// <summary>Both launcher windows from their templates, drawn by the window back end at 1280×720.</summary>
[Collection(WindowCollection.Name)]
public sealed class LauncherWindowTests : IDisposable
{
    // Where the template puts the bar's fill (960 wide, inset 4) and the stage label, in window pixels.
    private const int FillLeft = 164, FillRight = 1116, FillRow = 600;
    /// <summary>
    /// Rows of the label band. The label's columns are not fixed here: the test works them out from
    /// the measured text width.
    /// </summary>
    private const int LabelTop = 622, LabelBottom = 658;

    private readonly WindowFixture _window;

    /// <summary>
    /// The display check comes first, so on a machine without a display no test body gets as far as
    /// drawing.
    /// </summary>
    public LauncherWindowTests(WindowFixture window)
    {
        Quorvel.Tests.Requires.Display();
        _window = window;
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after each one and leaves no
    /// launcher state in the window the collection shares. The 0 is only there because Run takes a
    /// function with a result.
    /// </summary>
    public void Dispose() => _window.Run(_ =>
    {
        TestWorld.Fresh();
        return 0;
    });

    /// <summary>
    /// The world is reset before the scene is initialised, so a second start within one test does
    /// not inherit the first one's windows or progress.
    /// </summary>
    private static void StartLauncher(RaylibBackend b)
    {
        TestWorld.Fresh(b);
        LauncherScene.Initialize();
    }

    /// <summary>
    /// Both requests are made before the single tick, so the returned pixels and the optional
    /// screenshot come from the same frame. If the tick ends without calling the callback, pixels
    /// is still null and the method throws instead of returning an empty frame.
    /// </summary>
    private static FramePixels Capture(RaylibBackend b, string? screenshot = null)
    {
        FramePixels? pixels = null;
        b.RequestCapture(p => pixels = p);
        if (screenshot is not null)
            b.RequestScreenshot(screenshot);
        GameLoop.Tick(1f / 60f);
        return pixels ?? throw new InvalidOperationException("The frame was not captured.");
    }

    // The box's panel (600 × 340 in the middle of the window) less its border, in window pixels.
    private const int PanelLeft = 346, PanelRight = 934, PanelTop = 196, PanelBottom = 524;

    private const string UnreachableText =
        "获取远程版本失败！点击确认重试\n <color=#FF0000>http://127.0.0.1:9/PackageManifest_DefaultPackage.version Error : Connection refused (127.0.0.1:9)</color>";

    private const string SignatureText =
        "资源初始化失败！点击确认重试 \n \n <color=#FF0000>原因/root/.local/share/Quorvel/Packages/DefaultPackage/PackageManifest_DefaultPackage_1.1.0.bytes: " +
        "signature check failed: the manifest was changed, truncated or not signed with the configured key</color>";

    /// <summary>The failure texts the launcher shows, at their longest.</summary>
    public static TheoryData<string> LongBoxTexts =>
    [
        UnreachableText,
        "Failed to download file : 9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08.bundle",
        SignatureText,
        "检测到有新的游戏内容需要更新，更新包大小<color=#BA3026>3.27MB</color>, 取消更新将导致无法进入游戏，您当前已为<color=#BA3026>wifi网络</color>，" +
            "请开始更新。资源目录/home/player/.local/share/Quorvel/Packages/DefaultPackage的剩余空间不足（需要3.27MB），请清理后重试。Please free some disk space and try again.",
    ];

    /// <summary>
    /// Strict bounds on three channels keep the dark track out: the track has to have red below
    /// 0.3, while fill needs red above 0.8.
    /// </summary>
    private static bool IsFill(Color c) => c.R > 0.8f && c.G > 0.45f && c.B < 0.5f;

    /// <summary>
    /// Progress is set once and then given 45 ticks of 1/60 s, which is 0.75 s, to let the
    /// displayed bar move towards its target. The width check still allows 30 pixels either way.
    /// </summary>
    private static void ShowLoadingAtHalf()
    {
        LauncherMgr.SetStageProgress(0.5f, "正在载入...50%");
        for (var i = 0; i < 45; i++)
            GameLoop.Tick(1f / 60f);
    }

    [SkippableFact]
    public void The_fill_at_half_covers_half_the_bar_the_chinese_label_is_drawn_and_the_box_sits_above()
    {
        var (fillCount, fillAt400, trackAt900, labelPixels, outsideLabel) = _window.Run(b =>
        {
            StartLauncher(b);
            ShowLoadingAtHalf();
            var p = Capture(b);
            // The area is one row high, so the count equals the fill's width in pixels.
            var fill = PixelAssert.Count(p, FillLeft, FillRow, FillRight, FillRow + 1, IsFill);
            var width = (int)b.MeasureText("正在载入...50%", 24).X;
            // The label is expected to be centred on x 640, half its measured width to each side.
            // The next count covers the band from the bar's left edge up to 4 pixels before the
            // label, where no lit pixel may appear.
            var lit = PixelAssert.Count(p, 640 - width / 2, LabelTop, 640 + width / 2, LabelBottom, c => c.R > 0.75f && c.G > 0.75f);
            var outside = PixelAssert.Count(p, 160, LabelTop, 640 - width / 2 - 4, LabelBottom, c => c.R > 0.75f && c.G > 0.75f);
            return (fill, p[400, FillRow], p[900, FillRow], lit, outside);
        });

        // The bar's inner width is 1116 - 164 = 952, so half is 476 and the fill should end near x
        // 640. That puts x 400 inside the fill and x 900 in the empty track.
        Assert.InRange(fillCount, 476 - 30, 476 + 30);
        Assert.True(IsFill(fillAt400), $"fill colour at x 400: {fillAt400}");
        Assert.True(trackAt900.R < 0.3f, $"empty track at x 900: {trackAt900}");
        Assert.True(labelPixels > 150, $"label pixels: {labelPixels}");
        Assert.Equal(0, outsideLabel);

        // The launcher is started again with the same progress, so the only intended difference
        // from the first frame is the box. The sample at x 400 on the fill row lies below the
        // panel, where the bar is covered by the mask alone.
        var (centre, okButton, barUnderMask, title) = _window.Run(b =>
        {
            StartLauncher(b);
            ShowLoadingAtHalf();
            LauncherMgr.ShowMessageBox("检测到新的游戏内容，是否立即更新？", MessageShowType.TwoButton, title: "发现更新", onOk: () => { }, onCancel: () => { });
            var p = Capture(b);
            var gold = PixelAssert.Count(p, 380, 212, 900, 256, c => c.R > 0.85f && c.G > 0.7f && c.B < 0.65f);
            return (p[640, 330], p[810, 476], p[400, FillRow], gold);
        });

        Assert.True(centre.R < 0.25f && centre.G < 0.25f && centre.B < 0.3f, $"panel at the centre: {centre}");
        Assert.True(okButton.R > 0.6f && okButton.B < 0.35f, $"OK button: {okButton}");
        // Compared with the unmasked colour from the first run, not with a constant, so the check
        // still holds if the fill colour changes slightly.
        Assert.True(barUnderMask.R < fillAt400.R * 0.6f, $"the box's mask darkens the bar: {barUnderMask} vs {fillAt400}");
        Assert.True(title > 80, $"title pixels: {title}");
    }

    [SkippableTheory]
    [MemberData(nameof(LongBoxTexts))]
    public void Every_pixel_of_a_long_box_text_lies_inside_the_panel(string text)
    {
        // Each call starts the launcher afresh and runs the same number of ticks, so two frames
        // made with different texts can be compared pixel by pixel.
        FramePixels Box(RaylibBackend b, string desc)
        {
            StartLauncher(b);
            ShowLoadingAtHalf();
            LauncherMgr.ShowMessageBox(desc, MessageShowType.TwoButton, title: "提示", onOk: () => { }, onCancel: () => { });
            return Capture(b);
        }

        var (inside, outside) = _window.Run(b =>
        {
            var empty = Box(b, "");
            var withText = Box(b, text);
            // The text's pixels are those that differ from the same frame with no text; below the panel the bar animates.
            bool Text(int x, int y) => !PixelAssert.IsNear(empty[x, y], withText[x, y], 0.02f);
            // Rows stop at 524 + 16 = 540, above the bar at row 600, whose movement would
            // otherwise count as text. Columns cover the full window width, so text running out at
            // either side is found.
            int inside = 0, outside = 0;
            for (var y = 0; y < PanelBottom + 16; y++)
                for (var x = 0; x < empty.Width; x++)
                {
                    if (!Text(x, y))
                        continue;
                    if (x is >= PanelLeft and < PanelRight && y is >= PanelTop and < PanelBottom)
                        inside++;
                    else
                        outside++;
                }
            return (inside, outside);
        });

        // Guards the next check: a text that was not drawn at all would also have no pixels
        // outside.
        Assert.True(inside > 500, $"text pixels inside the panel: {inside}");
        Assert.Equal(0, outside);
    }

    [SkippableFact]
    public void Screenshots_of_the_loading_window_and_a_failure_box()
    {
        // An unset or empty variable falls back to a new temporary directory. A named directory is
        // created if it does not exist yet.
        var dir = Environment.GetEnvironmentVariable("LAUNCHER_SCREENSHOT_DIR") is { Length: > 0 } d
            ? Directory.CreateDirectory(d).FullName
            : Directory.CreateTempSubdirectory("launcher-shots-").FullName;
        var loading = Path.Combine(dir, "launcher-loading.png");
        var box = Path.Combine(dir, "launcher-message-box.png");

        _window.Run(b =>
        {
            StartLauncher(b);
            ShowLoadingAtHalf();
            // The pixels are ignored, but Capture still throws if no frame was drawn. The box is
            // then opened over the same running launcher, so the second shot also shows the
            // loading window behind it.
            Capture(b, loading);
            LauncherMgr.ShowMessageBox(SignatureText, MessageShowType.TwoButton, title: "提示", onOk: () => { }, onCancel: () => { });
            Capture(b, box);
            return 0;
        });

        foreach (var file in new[] { loading, box })
        {
            // Loading the file back proves that it was written as a readable image of the full
            // window size.
            var shot = FramePixels.Load(file);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
        }
    }
}
