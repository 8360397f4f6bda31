namespace Plat.Tasks;

/// <summary>A delay whose cancellation ends it early with true; the token is polled, never registered.</summary>
internal sealed class CancellableDelayWait(TimeSpan length, TimeKind kind, CancellationToken token) : FrameWait<bool>
{
    private DelayClock _clock = new(length, kind);

    internal override bool Poll()
    {
        if (token.IsCancellationRequested)
        {
            Result = true;
            return true;
        }
        if (!_clock.Advance())
            return false;
        Result = false;
        return true;
    }
}
