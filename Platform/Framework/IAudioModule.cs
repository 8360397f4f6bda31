namespace Plat.Framework;

/// <summary>Audio switches and volumes of the three sound groups.</summary>
public interface IAudioModule
{
    /// <summary>Whether music plays.</summary>
    bool MusicEnabled { get; set; }

    /// <summary>Whether sound effects play.</summary>
    bool SoundEnabled { get; set; }

    /// <summary>Whether interface sounds play.</summary>
    bool UISoundEnabled { get; set; }

    /// <summary>Music volume, 0 to 1.</summary>
    float MusicVolume { get; set; }

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    float SoundVolume { get; set; }

    /// <summary>Interface-sound volume, 0 to 1.</summary>
    float UISoundVolume { get; set; }
}
