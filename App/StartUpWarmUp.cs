using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace Quorvel.App;

/// <summary>
/// Work the first scene will do anyway, done once on a pool thread while the main thread opens the
/// window: reading the settings loads and compiles the JSON code they need, so the scene's own read
/// costs little. Nothing it makes is kept; a failure here is the scene's to report.
/// </summary>
internal static class StartUpWarmUp
{
    public static void Begin() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            var settings = FrameworkSettings.Parse(File.ReadAllText(Path.Combine(AppPaths.AssetsRoot, "Settings", "framework.json")));
            settings.Section("packages", PackageSettings.JsonTypeInfo);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The first scene reads the file again and says what is wrong with it.
        }
    }
}
