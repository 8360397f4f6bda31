using System.Security.Cryptography;
using System.Text;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace Quorvel.App;

/// <summary>
/// Work the launch will do anyway, done once on a pool thread from the start of the process while the
/// main thread builds the world (and opens the window): reading the settings loads the JSON code the
/// first scene's settings object needs, and reading the built-in package's version, manifest and
/// signature through the asynchronous file calls and checking the signature with the shipped key loads
/// that code and the system's crypto library, which the package's initialisation would otherwise wait
/// for, a frame late. Nothing it makes is kept; a failure here is the scene's or the package's to report.
/// </summary>
internal static class StartUpWarmUp
{
    public static void Begin() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            var settings = FrameworkSettings.Parse(File.ReadAllText(Path.Combine(AppPaths.AssetsRoot, "Settings", "framework.json")));
            var package = (settings.Section("packages", PackageSettings.JsonTypeInfo) ?? new PackageSettings()).DefaultPackageName;
            var shipped = Path.Combine(AppContext.BaseDirectory, "Settings", "packages.json");
            if (File.Exists(shipped))
                CheckBuiltInManifest(package, PackageSettings.FromJsonSection(File.ReadAllText(shipped), "packages").ManifestPublicKey).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or CryptographicException)
        {
            // The first scene reads the files again and says what is wrong with them.
        }
    }

    private static async Task CheckBuiltInManifest(string package, string publicKey)
    {
        if (!NameRules.IsSafe(package))
            return;
        var folder = PackageFiles.BuiltInFolder(AppPaths.BuiltInReadOnly, package);
        var versionFile = Path.Combine(folder, PackageFiles.VersionFile(package));
        if (!File.Exists(versionFile))
            return;
        var version = Encoding.UTF8.GetString(await File.ReadAllBytesAsync(versionFile).ConfigureAwait(false)).Trim();
        var manifestFile = Path.Combine(folder, PackageFiles.ManifestFile(package, version));
        var signatureFile = Path.Combine(folder, PackageFiles.SignatureFile(package, version));
        if (!NameRules.IsSafe(version) || !File.Exists(manifestFile) || !File.Exists(signatureFile))
            return;
        var manifest = await File.ReadAllBytesAsync(manifestFile).ConfigureAwait(false);
        var signature = await File.ReadAllTextAsync(signatureFile).ConfigureAwait(false);
        ManifestSignature.Verify(manifest, signature, publicKey);
    }
}
