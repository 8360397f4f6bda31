using System.Numerics;

namespace Plat.Engine;

/// <summary>
/// The one seam between the engine and the machine: window, clock, input, 2D drawing, screenshots.
/// The headless back end keeps state and draws nothing; the window back end draws with the GPU.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Window size in pixels (the headless one reports what it was given).</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Monotonic wall clock in seconds.</summary>
    double Seconds { get; }

    /// <summary>Reads this frame's keys and pointer into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Starts drawing a frame (before the cameras render).</summary>
    void BeginFrame();

    /// <summary>Draws the frame's 2D list over the rendered scene and presents the frame.</summary>
    void EndFrame(DrawList ui);

    /// <summary>Size of a single-colour run of text, in UI units.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Writes a PNG of the next presented frame, taken just before it is shown.</summary>
    void RequestScreenshot(string path);

    /// <summary>Frees what the back end holds for a texture.</summary>
    void ReleaseTexture(Texture texture);
}
