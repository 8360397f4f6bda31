namespace Plat.Engine;

/// <summary>A curve of (time, value) keys, evaluated by linear interpolation and clamped at both ends.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> _keys = new();

    public int KeyCount => _keys.Count;

    /// <summary>Adds a key, keeping the keys ordered by time.</summary>
    public void AddKey(float time, float value)
    {
        var i = 0;
        while (i < _keys.Count && _keys[i].Time <= time)
            i++;
        _keys.Insert(i, (time, value));
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1)
                continue;
            var (t0, v0) = _keys[i - 1];
            return t1 == t0 ? v1 : v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
        }
        return _keys[^1].Value;
    }
}
