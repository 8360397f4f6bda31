using Plat.Engine;

namespace Plat.Tasks;

/// <summary>Adds up frame deltas in double precision so long waits do not drift.</summary>
internal struct DelayClock(TimeSpan length, TimeKind kind)
{
    // Frame times arrive as floats: 0.01f is a hair below 0.01, so a hundred of them fall short of one
    // second by a rounding error. Accepting that error (a tenth of a microsecond per second waited)
    // makes a delay end on the frame its length names.
    private const double RoundingTolerance = 1e-7;

    private readonly double _target = Math.Max(0, length.TotalSeconds) * (1 - RoundingTolerance);
    private double _elapsed;

    public bool Advance()
    {
        _elapsed += kind == TimeKind.Scaled ? FrameTime.Delta : FrameTime.UnscaledDelta;
        return _elapsed >= _target;
    }
}
