using Plat.Engine;

namespace Plat.Framework;

/// <summary>The settings in effect, set by the scene's <see cref="FrameworkRoot"/>.</summary>
public static class Settings
{

    /// <summary>The settings object of the loaded scene; null when the scene has none.</summary>
    public static FrameworkSettings? Current { get; set; }

    /// <summary>
    /// Reads a settings file. A missing file gives the record defaults, with a warning; a file that does
    /// not parse raises an error naming it.
    /// </summary>
    public static FrameworkSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            Log.Warning("Settings file '{0}' not found; using the defaults.", path);
            return new FrameworkSettings();
        }
        return FrameworkSettings.Parse(File.ReadAllText(path), path);
    }
}
