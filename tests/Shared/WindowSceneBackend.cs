using System.Numerics;
using Plat.Engine;
using Plat.Graphics.Raylib;
using Plat.Rendering;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Tests;

/// <summary>
/// An open window as the engine's back end for the render tests and benchmarks: the device and the measure are the
/// window's, and the 2D list is left out (they look at the scene only). With <paramref name="present"/> every frame
/// is begun and shown in the window; without, frames only draw through the device, which keeps presentation out of a
/// timing.
/// </summary>
internal sealed class WindowSceneBackend(RaylibBackend window, bool present) : IPlatformBackend, IRenderBackend
{
    /// <summary>The app's window back end, unpaced, with the app's font from <paramref name="assets"/>; needs a display.</summary>
    public static RaylibBackend OpenWindow(int width, int height, string title, string assets) =>
        new(new WindowSettings(width, height, title, TargetFps: 0, VSync: false,
            FontPath: Path.Combine(assets, "Fonts", "WenQuanYiMicroHei.ttf")));

    public int Width => window.Width;
    public int Height => window.Height;
    public bool CloseRequested => false;
    public double Seconds => window.Seconds;
    public IRenderDevice RenderDevice => window.RenderDevice;

    public void PollInput(InputState input)
    {
    }

    public void BeginFrame()
    {
        if (!present)
            return;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndFrame(DrawList ui)
    {
        if (present)
            RL.EndDrawing();
    }

    public Vector2 MeasureText(string text, float fontSize) => window.MeasureText(text, fontSize);

    public void RequestScreenshot(string path)
    {
    }

    public void ReleaseTexture(Texture texture) => window.ReleaseTexture(texture);

    // The window outlives the worlds drawn into it.
    public void Dispose()
    {
    }
}
