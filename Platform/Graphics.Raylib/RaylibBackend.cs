using System.Diagnostics;
using System.Numerics;
using Plat.Engine;
using Plat.Graphics.Raylib.Rendering;
using Raylib_cs;
using EColor = Plat.Engine.Color;
using IRenderBackend = Plat.Rendering.IRenderBackend;
using IRenderDevice = Plat.Rendering.IRenderDevice;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Plat.Graphics.Raylib;

/// <summary>
/// The window back end: one window per process, frame pacing, keyboard and pointer, the 2D list drawn
/// over the rendered scene with alpha blending, CJK text and PNG screenshots.
/// </summary>
/// <remarks>
/// Every call must come from the thread that created it (the GL context lives there). The render
/// device draws the 3D frame between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </remarks>
public sealed unsafe class RaylibBackend : IPlatformBackend, IRenderBackend
{
    private static int _windowOpen;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FontAtlas _font;
    private readonly TextureCache _textures = new();
    private readonly List<string> _screenshots = new();
    private readonly List<Action<FramePixels>> _captures = new();
    private bool _frameOpen;
    private bool _disposed;
    private GlRenderDevice? _device;

    /// <summary>Opens the window; throws when there is no display or a window is already open.</summary>
    public RaylibBackend(WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        var fontPath = settings.FontPath ?? Path.Combine(AppPaths.AssetsRoot, "Fonts", "WenQuanYiMicroHei.ttf");
        if (!File.Exists(fontPath))
            throw new FileNotFoundException("The client's font is missing: " + fontPath, fontPath);
        if (Interlocked.Exchange(ref _windowOpen, 1) == 1)
            throw new InvalidOperationException("A window is already open; this back end supports one per process.");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(settings.VSync ? ConfigFlags.VSyncHint : 0);
        Rl.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Rl.IsWindowReady())
        {
            Volatile.Write(ref _windowOpen, 0);
            throw new InvalidOperationException("Cannot open a window: no display? (Use --headless or a virtual display.)");
        }
        // Escape is an ordinary key for the game, not a close request.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(Math.Max(0, settings.TargetFps));
        _font = new FontAtlas(fontPath);
    }

    /// <inheritdoc/>
    public int Width => Rl.GetScreenWidth();

    /// <inheritdoc/>
    public int Height => Rl.GetScreenHeight();

    /// <inheritdoc/>
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <inheritdoc/>
    public double Seconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Pixels per UI unit across and down.</summary>
    private Vector2 Scale => new(Width / UiRect.RootSize.X, Height / UiRect.RootSize.Y);

    /// <inheritdoc/>
    public void PollInput(InputState input)
    {
        foreach (var (key, keyboard, mouse) in KeyMap.All)
        {
            bool down, pressed;
            if (mouse is { } m)
            {
                down = Rl.IsMouseButtonDown(m);
                pressed = Rl.IsMouseButtonPressed(m);
            }
            else
            {
                down = Rl.IsKeyDown(keyboard);
                pressed = Rl.IsKeyPressed(keyboard);
            }
            if (pressed && !down)
            {
                // Pressed and released between two polls: still a press this frame.
                input.SetKey(key, true);
                input.SetKey(key, false);
            }
            else
            {
                input.SetKey(key, down);
            }
        }
        var scale = Scale;
        var mousePos = Rl.GetMousePosition();
        input.SetPointer(new Vector2(mousePos.X / scale.X, mousePos.Y / scale.Y), Rl.IsMouseButtonDown(MouseButton.Left));
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        if (_frameOpen)
            return;
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        _frameOpen = true;
    }

    /// <inheritdoc/>
    public void EndFrame(DrawList ui)
    {
        BeginFrame();
        try
        {
            Draw2D(ui);
            if (_screenshots.Count > 0 || _captures.Count > 0)
                Capture();
        }
        finally
        {
            Rl.EndDrawing();
            _frameOpen = false;
        }
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float fontSize)
    {
        var scale = Scale;
        var px = _font.Measure(text, fontSize * scale.Y);
        return new Vector2(px.X / scale.X, px.Y / scale.Y);
    }

    /// <inheritdoc/>
    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Hands the pixels of the next presented frame, read just before it is shown, to <paramref name="done"/>.</summary>
    public void RequestCapture(Action<FramePixels> done) => _captures.Add(done);

    /// <summary>Bakes these texts' code points into the font ahead of time, so their first frame needs no new atlas.</summary>
    public void PreloadText(IEnumerable<string> texts) => _font.Require(texts);

    /// <inheritdoc/>
    public void ReleaseTexture(Engine.Texture texture) => _textures.Release(texture);

    private void Draw2D(DrawList ui)
    {
        // Flush whatever the scene left batched, then draw the interface on top of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rl.BeginBlendMode(BlendMode.Alpha);
        // Gather the frame's new code points first, so a frame full of new texts bakes the font once.
        foreach (ref readonly var c in ui.Items)
        {
            if (c.Kind == DrawKind.Text && c.Text is not null)
                _font.Require(c.Text);
        }
        var scale = Scale;
        foreach (ref readonly var c in ui.Items)
        {
            var dst = new Rectangle(c.Destination.X * scale.X, c.Destination.Y * scale.Y, c.Destination.Width * scale.X, c.Destination.Height * scale.Y);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    Rl.DrawRectangleRec(dst, ToRaylib(c.Color));
                    break;
                case DrawKind.Sprite:
                    DrawSprite(c, dst);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    _font.Draw(c.Text, new Vector2(dst.X, dst.Y), c.FontSize * scale.Y, ToRaylib(c.Color));
                    break;
            }
        }
        Rl.EndBlendMode();
    }

    private void DrawSprite(in DrawCommand c, Rectangle dst)
    {
        if (c.Sprite?.Texture is not { } texture || _textures.Get(texture) is not { } t)
            return;
        var src = c.Source;
        if (src.Width == 0 || src.Height == 0)
            src = c.Sprite.Region;
        if (src.Width == 0 || src.Height == 0)
            src = new RectF(0, 0, t.Width, t.Height);
        Rl.DrawTexturePro(t, new Rectangle(src.X, src.Y, src.Width, src.Height), dst, Vector2.Zero, 0, ToRaylib(c.Color));
    }

    private void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshots)
                WritePng(image, path);
            if (_captures.Count > 0)
            {
                var pixels = FramePixels.FromImage(image);
                foreach (var done in _captures)
                {
                    try
                    {
                        done(pixels);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex);
                    }
                }
            }
        }
        finally
        {
            _screenshots.Clear();
            _captures.Clear();
            Rl.UnloadImage(image);
        }
    }

    private static void WritePng(Image image, string path)
    {
        var size = 0;
        byte* data;
        var fileType = ".png\0"u8;
        fixed (byte* type = fileType)
            data = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0)
        {
            EngineLog.Error("Cannot encode the screenshot: " + path);
            return;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var file = new FileStream(full, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(data, size));
            EngineLog.Info("Screenshot written: " + full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("Cannot write the screenshot " + path + ": " + ex.Message);
        }
        finally
        {
            Rl.MemFree(data);
        }
    }

    private static RlColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1) * 255);

    /// <summary>The GL device of this window, made on first use (the GL context is the window's) and disposed with it.</summary>
    public IRenderDevice RenderDevice
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _device ??= new GlRenderDevice();
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _device?.Dispose();
        _font.Dispose();
        _textures.Dispose();
        Rl.CloseWindow();
        Volatile.Write(ref _windowOpen, 0);
    }
}
