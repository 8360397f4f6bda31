namespace Plat.Engine;

/// <summary>Time of the current frame.</summary>
public static class FrameTime
{
    /// <summary>Scaled seconds of the last frame: <see cref="UnscaledDelta"/> × <see cref="Scale"/>.</summary>
    public static float Delta { get; private set; }

    /// <summary>Real seconds of the last frame (wall clock, or the step a test injects).</summary>
    public static float UnscaledDelta { get; private set; }

    /// <summary>The game's time scale; 0 stops scaled time.</summary>
    public static float Scale { get; set; } = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public static double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static long FrameCount { get; private set; }

    internal static void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0)
            unscaled = 0;
        FrameCount++;
        UnscaledDelta = unscaled;
        Delta = unscaled * Scale;
        UnscaledTime += unscaled;
        Time += Delta;
    }

    internal static void Reset()
    {
        Delta = UnscaledDelta = 0;
        Scale = 1;
        Time = UnscaledTime = 0;
        FrameCount = 0;
    }
}
