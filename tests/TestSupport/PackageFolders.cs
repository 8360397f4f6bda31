using System.Text;
using Plat.Packages;
using Quorvel.Tools.PackageBuilder;

namespace Quorvel.TestSupport;

/// <summary>
/// A throw-away folder tree for real packages: the Assets tree the builder reads, the app's built-in folder,
/// the user's data folder (with the cache) and a folder to serve versions from. Removed on dispose.
/// </summary>
public sealed class PackageFolders : IDisposable
{
    public const string Package = "DefaultPackage";

    /// <param name="prefix">Start of the temporary folder's name, so a left-over folder tells whose it was.</param>
    public PackageFolders(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "Assets");
        BuiltInRoot = Path.Combine(Root, "BuiltIn");
        DataRoot = Path.Combine(Root, "Data");
        ServedRoot = Path.Combine(Root, "Served");
        Directory.CreateDirectory(ServedRoot);
    }

    public string Root { get; }
    public string Assets { get; }
    public string BuiltInRoot { get; }
    public string DataRoot { get; }
    public string ServedRoot { get; }
    public string BuiltInFolder => PackageFiles.BuiltInFolder(BuiltInRoot, Package);
    public string CacheFolder => PackageFiles.CacheFolder(DataRoot, Package);

    /// <summary>Writes a file of the Assets tree as UTF-8 without a byte order mark.</summary>
    public void WriteAsset(string relative, string text) => WriteAsset(relative, Encoding.UTF8.GetBytes(text));

    public void WriteAsset(string relative, byte[] bytes)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Copies one file from another Assets folder to the same place in this one.</summary>
    public void CopyAssetFile(string fromAssets, string relative)
    {
        var to = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Path.Combine(fromAssets, relative), to);
    }

    /// <summary>Copies a folder of another Assets folder, with everything below it, to the same place in this one.</summary>
    public void CopyAssetTree(string fromAssets, string relative)
    {
        var from = Path.Combine(fromAssets, relative);
        var to = Path.Combine(Assets, relative);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Builds a version of the Assets tree into the built-in folder, replacing what it held, as the app's build does.</summary>
    public PackageBuildResult BuildBuiltIn(string version) => PackageBuild.Build(Assets, version, BuiltInFolder, SigningKey.PrivatePem, force: true);

    /// <summary>Builds a version into the served folder.</summary>
    public PackageBuildResult BuildServed(string version) => PackageBuild.Build(Assets, version, ServedRoot, SigningKey.PrivatePem);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
