using System.Diagnostics;
using System.Numerics;

namespace Plat.Engine;

/// <summary>A back end without a window: state only, nothing drawn. Tests and --headless runs use it.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool CloseRequested => false;
    public double Seconds => _clock.Elapsed.TotalSeconds;

    /// <summary>The 2D commands of the last presented frame, for tests.</summary>
    public DrawCommand[] LastFrame { get; private set; } = [];

    /// <summary>Keep a copy of each frame's draw list (off by default so steady frames allocate nothing).</summary>
    public bool RecordFrames { get; set; }

    public void PollInput(InputState input)
    {
    }

    public void BeginFrame()
    {
    }

    public void EndFrame(DrawList ui)
    {
        if (RecordFrames)
            LastFrame = ui.Items.ToArray();
    }

    /// <summary>Half the font size per narrow character, a full one per wide (CJK) character.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        float w = 0, lineW = 0;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                w = Math.Max(w, lineW);
                lineW = 0;
                lines++;
                continue;
            }
            lineW += ch < 0x2E80 ? fontSize * 0.5f : fontSize;
        }
        return new Vector2(Math.Max(w, lineW), lines * fontSize);
    }

    public void RequestScreenshot(string path) =>
        EngineLog.Warning("Screenshots need a window; the headless back end writes none: " + path);

    public void ReleaseTexture(Texture texture)
    {
    }

    public void Dispose()
    {
    }
}
