namespace Plat.Tasks;

/// <summary>Ends at the first task step of a later frame.</summary>
internal sealed class NextFrameWait : FrameWait
{
    internal override bool Poll() => true;
}
