namespace Plat.Engine;

/// <summary>An animation clip asset: its length, rate and events. The engine plays no clips itself.</summary>
public sealed class AnimationClip : EngineObject
{
    public float Length { get; set; }
    public float FrameRate { get; set; } = 60f;
    public List<AnimationEvent> Events { get; } = new();
}
