using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace Quorvel.App;

/// <summary>
/// Work the launch will do anyway, done once on a pool thread from the start of the process while the
/// main thread builds the world (and opens the window): reading the settings loads the JSON code the
/// first scene's settings object needs, and the package's own check of its built-in version, manifest and
/// signature loads that code and the system's crypto library, which the package's initialisation would
/// otherwise wait for, a frame late. Nothing it makes is kept; a failure here is the scene's or the
/// package's to report.
/// </summary>
internal static class StartUpWarmUp
{
    public static void Begin() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            var settings = FrameworkSettings.Parse(File.ReadAllText(Path.Combine(AppPaths.AssetsRoot, "Settings", "framework.json")));
            ResourceModule.WarmUpBuiltInAsync(FirstScene.PackageSettingsOf(settings)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            // The first scene reads the files again and says what is wrong with them.
        }
    }
}
