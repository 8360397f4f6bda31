using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// The scene's settings object: at creation it reads the framework settings and makes them current.
/// It stands before the entry component in the first scene.
/// </summary>
public sealed class FrameworkRoot : Component
{
    private string settingsFile = "Settings/framework.json";

    /// <summary>The settings file, relative to the assets folder.</summary>
    public string SettingsFile
    {
        get => settingsFile;
        set => settingsFile = value;
    }

    /// <summary>The settings this root loaded.</summary>
    public FrameworkSettings? Loaded { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var path = Path.IsPathRooted(settingsFile) ? settingsFile : Path.Combine(AppPaths.AssetsRoot, settingsFile);
        Loaded = Settings.Load(path);
        Settings.Current = Loaded;
    }
}
