using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher;

/// <summary>
/// Plays a sprite flip-book on an image at a fixed rate in unscaled time, so it keeps going while the
/// game's time scale is slowed or stopped.
/// </summary>
public class UIFrameAnimation : Component
{
    private UiImage? _target = null;
    private Sprite[]? _frames = null;
    private float _fps = 12f;
    private float _elapsed;
    private int _frameIndex;

    protected override void OnEnabled()
    {
        _elapsed = 0f;
        _frameIndex = 0;
        ApplyFrame();
    }

    protected override void OnUpdate()
    {
        if (!_target.Alive() || _frames is null || _frames.Length < 2 || !(_fps > 0f))
            return;
        _elapsed += FrameTime.UnscaledDelta;
        var period = 1f / _fps;
        if (_elapsed < period)
            return;
        // A long frame advances by every period it holds, so the flip-book keeps its pace in wall time.
        var steps = (int)(_elapsed / period);
        _elapsed -= period * steps;
        _frameIndex = (int)((_frameIndex + (long)steps) % _frames.Length);
        ApplyFrame();
    }

    private void ApplyFrame()
    {
        if (!_target.Alive() || _frames is null || _frames.Length == 0)
            return;
        _target.Sprite = _frames[_frameIndex];
    }
}
