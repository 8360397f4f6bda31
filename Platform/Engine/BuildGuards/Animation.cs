namespace Plat.Engine;

/// <summary>The legacy animation component: a set of clip states by name.</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    public AnimationClip? Clip { get; set; }

    public void AddClip(AnimationClip clip, string name) => _states[name] = new AnimationState(name, clip);

    public AnimationState? this[string name] => _states.GetValueOrDefault(name);

    public int ClipCount => _states.Count;
}
