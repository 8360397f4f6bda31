using System.Numerics;
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher;

/// <summary>
/// The loading window: a bar whose shown progress chases the stages' target in unscaled time, a stage
/// label, and a final run to full and fade-out.
/// </summary>
public class UILoadUpdate : UIBase
{
    private const float RunnerHeadOffsetX = 22f;
    private const float MinCatchUpSpeed = 0.15f;
    private const float CatchUpRate = 5f;
    private const float MaxFillWaitSeconds = 1f;
    private const float MaxAnimationDeltaTime = 0.05f;

    private UiImage? _img_fill = null;
    private UiRect? _fill_rect = null;
    private UiRect? _head_glow = null;
    private UiRect? _runner = null;
    private UiLabel? _label_desc = null;
    private UiAlphaGroup? _canvas_group = null;

    private float _targetProgress;
    private float _displayProgress;
    private bool _finishing;
    private float _fillWaitElapsed;
    private float _fadeDuration;
    private float _fadeElapsed;
    private Action? _onFadeComplete;

    internal float TargetProgress => _targetProgress;
    internal float DisplayProgress => _displayProgress;

    /// <summary>Sets the stage label from a parameter that is not null; an empty string clears it.</summary>
    public override void OnEnter(object? param)
    {
        if (param is null)
            return;
        Param = param;
        if (_label_desc.Alive())
            _label_desc.Text = param.ToString() ?? "";
    }

    /// <summary>Raises the target to the clamped value; it never falls, and a value that is not finite leaves it.</summary>
    public void SetTargetProgress(float progress) => RaiseTarget(progress);

    public virtual void OnUpdateUIProgress(float progress) => RaiseTarget(progress);

    /// <summary>Runs the bar to full (waiting at most a second), fades over <paramref name="duration"/>, then calls back once.</summary>
    public void BeginFadeOut(float duration, Action? onComplete)
    {
        // A second call during a running fade only swaps the callback: the earlier one is dropped
        // without being called, and the new duration is ignored.
        _onFadeComplete = onComplete;
        _targetProgress = MathF.Max(_targetProgress, 1f);
        if (_finishing)
            return;
        _fillWaitElapsed = 0f;
        _finishing = true;
        _fadeDuration = MathF.Max(duration, 0f);
        _fadeElapsed = 0f;
    }

    public void OnRefreshVersion(string? appId, string? resId)
    {
    }

    protected override void OnFirstFrame() => ApplyProgressVisual(_displayProgress);

    protected override void OnUpdate()
    {
        // Capping the frame time keeps one long frame from making the bar leap: 0.05 s covers at
        // most a quarter of a wide gap.
        var dt = MathF.Min(FrameTime.UnscaledDelta, MaxAnimationDeltaTime);
        if (_targetProgress > _displayProgress)
        {
            // Speed follows the gap: with target 1, shown 0.5 and dt 0.02 it is 2.5 per second, a
            // step of 0.05. Below a gap of 0.03 the minimum of 0.15 takes over, so the bar arrives
            // instead of creeping ever more slowly.
            var speed = MathF.Max(CatchUpRate * (_targetProgress - _displayProgress), MinCatchUpSpeed);
            _displayProgress = MathF.Min(_targetProgress, _displayProgress + dt * speed);
            ApplyProgressVisual(_displayProgress);
        }
        if (_finishing)
            UpdateFinishing(dt);
    }

    // A value that is not a number (or infinite) would stick in the target for good: it is ignored.
    private void RaiseTarget(float progress)
    {
        if (float.IsFinite(progress))
            _targetProgress = MathF.Max(_targetProgress, Math.Clamp(progress, 0f, 1f));
    }

    private void ApplyProgressVisual(float progress)
    {
        if (_img_fill.Alive())
            _img_fill.FillAmount = progress;
        if (!_fill_rect.Alive())
            return;
        // The fill's front edge: a width of 400 at progress 0.5 gives x = 200, and the runner goes
        // to 222.
        var x = _fill_rect.Rect.Width * progress;
        if (_head_glow.Alive())
        {
            var visible = progress > 0f && progress < 1f;
            if (_head_glow.Owner.ActiveSelf != visible)
                _head_glow.Owner.SetActive(visible);
            _head_glow.AnchoredPosition = new Vector2(x, _head_glow.AnchoredPosition.Y);
        }
        if (_runner.Alive())
            _runner.AnchoredPosition = new Vector2(x + RunnerHeadOffsetX, _runner.AnchoredPosition.Y);
    }

    private void UpdateFinishing(float dt)
    {
        // The wait gives up after a second of capped time, so a bar short of full cannot hold up
        // the fade.
        if (_displayProgress < 1f && _fillWaitElapsed < MaxFillWaitSeconds)
        {
            _fillWaitElapsed += dt;
            return;
        }
        _fadeElapsed += dt;
        // A zero duration skips the division and ends the fade in this same frame.
        var alpha = _fadeDuration <= 0f ? 0f : 1f - Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        if (_canvas_group.Alive())
            _canvas_group.Alpha = alpha;
        if (alpha > 0f)
            return;
        // State is cleared before the call, so the callback may start another BeginFadeOut without
        // this code wiping it.
        _finishing = false;
        var callback = _onFadeComplete;
        _onFadeComplete = null;
        callback?.Invoke();
    }
}
