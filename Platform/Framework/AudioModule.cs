/*
 * Holds three switches and three volumes in memory, all on and at full volume to begin with; the
 * volume setters share one clamp.
 */
namespace Plat.Framework;

/// <summary>Keeps the audio settings; this client plays no sound of its own.</summary>
internal sealed class AudioModule : IAudioModule
{
    private float _music = 1f;
    private float _sound = 1f;
    private float _uiSound = 1f;

    public bool MusicEnabled { get; set; } = true;

    public bool SoundEnabled { get; set; } = true;

    public bool UISoundEnabled { get; set; } = true;

    public float MusicVolume
    {
        get => _music;
        set => _music = Clamp(value);
    }

    public float SoundVolume
    {
        get => _sound;
        set => _sound = Clamp(value);
    }

    public float UISoundVolume
    {
        get => _uiSound;
        set => _uiSound = Clamp(value);
    }

    /// <summary>
    /// NaN is tested first because Math.Clamp would return it unchanged; it becomes 0, while 1.5
    /// becomes 1.
    /// </summary>
    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
