using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace Quorvel.App;

/// <summary>
/// Work the launch will do anyway, done once on a pool thread while the main thread opens the window
/// and reads the first scene: reading the settings loads and compiles the JSON code they need, so the
/// scene's own read costs little, and checking a signature with the shipped key loads the system's
/// crypto library, which the package's initialisation would otherwise wait for on its first manifest.
/// Nothing it makes is kept; a failure here is the scene's or the package's to report.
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
            var shipped = Path.Combine(AppContext.BaseDirectory, "Settings", "packages.json");
            if (File.Exists(shipped))
                ManifestSignature.Verify([], "", PackageSettings.FromJsonSection(File.ReadAllText(shipped), "packages").ManifestPublicKey);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            // The first scene reads the files again and says what is wrong with them.
        }
    }
}
