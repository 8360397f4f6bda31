namespace Plat.Packages;

/// <summary>
/// File names of a package version. The built-in copy, the cache and the server share one flat layout:
/// the version file, one manifest and signature per version, and bundles named by their content hash.
/// </summary>
public static class PackageFiles
{
    /// <summary>"PackageManifest_" + package + ".version": the package's current version text.</summary>
    public static string VersionFile(string package) => "PackageManifest_" + package + ".version";

    /// <summary>The manifest of one version.</summary>
    public static string ManifestFile(string package, string version) => package + "_" + version + ".manifest.json";

    /// <summary>The detached signature of <see cref="ManifestFile"/> (base64 text).</summary>
    public static string SignatureFile(string package, string version) => package + "_" + version + ".manifest.sig";

    /// <summary>
    /// The cache's mark that a version is complete: its manifest verified and every bundle it needs verified
    /// on disk. Written before the version file names the version, never for a version still downloading.
    /// </summary>
    public static string CompleteMarkFile(string package, string version) => package + "_" + version + ".complete";

    /// <summary>The version a <see cref="CompleteMarkFile"/> name stands for; null for any other name.</summary>
    public static string? VersionOfCompleteMark(string package, string fileName)
    {
        var prefix = package + "_";
        const string suffix = ".complete";
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(suffix, StringComparison.Ordinal) || fileName.Length <= prefix.Length + suffix.Length)
            return null;
        return fileName[prefix.Length..^suffix.Length];
    }

    /// <summary>A bundle's file name: the lower-case hex SHA-256 of its bytes plus ".bundle".</summary>
    public static string BundleFile(string sha256Hex) => sha256Hex + ".bundle";

    /// <summary>The built-in copy of a package under the app's read-only folder.</summary>
    public static string BuiltInFolder(string builtInRoot, string package) => Path.Combine(builtInRoot, "package", package);

    /// <summary>The package's cache under the user's data folder.</summary>
    public static string CacheFolder(string persistentRoot, string package) => Path.Combine(persistentRoot, "packages", package);
}
