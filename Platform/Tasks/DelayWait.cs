namespace Plat.Tasks;

/// <summary>Ends once the frame time added up since it began reaches its length.</summary>
internal sealed class DelayWait(TimeSpan length, TimeKind kind) : FrameWait
{
    private DelayClock _clock = new(length, kind);

    internal override bool Poll() => _clock.Advance();
}
