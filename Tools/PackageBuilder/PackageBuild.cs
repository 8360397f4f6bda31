using System.Security.Cryptography;
using System.Text;
using Plat.Packages;

namespace Quorvel.Tools.PackageBuilder;

/// <summary>What one build wrote.</summary>
public sealed record PackageBuildResult(string Version, string ManifestPath, int BundleCount, int AssetCount, int BundlesWritten);

/// <summary>
/// Builds one package version from an Assets folder and its collection rules into an output folder laid
/// out as the server serves it: bundles named by content hash, the signed manifest, and the version file
/// last, so a server never offers a version whose files are not there yet. Earlier versions stay.
/// With allowDowngrade the signed manifest says that this version may replace newer ones (a roll-back).
/// </summary>
public static class PackageBuild
{
    public static PackageBuildResult Build(string assetsRoot, string version, string outDir, string privateKeyPem, string package = "DefaultPackage", bool allowDowngrade = false)
    {
        if (!NameRules.IsSafe(version))
            throw new PackageException(NameRules.Explain("version", version));
        if (!NameRules.IsSafe(package))
            throw new PackageException(NameRules.Explain("package name", package));
        var collected = AssetCollector.Collect(assetsRoot, CollectRules.Load(assetsRoot));
        Directory.CreateDirectory(outDir);
        var output = new PackageCache(outDir);

        var doc = new ManifestDocument { Package = package, Version = version, AllowDowngrade = allowDowngrade };
        var written = 0;
        foreach (var bundle in collected)
        {
            using var content = new MemoryStream();
            foreach (var asset in bundle.Assets)
            {
                var bytes = File.ReadAllBytes(asset.SourceFile);
                doc.Assets.Add(new ManifestAsset
                {
                    Address = asset.Address,
                    Path = asset.Path,
                    Kind = asset.Kind,
                    Bundle = doc.Bundles.Count,
                    Offset = content.Length,
                    Length = bytes.Length,
                    Tags = asset.Tags,
                    // Loads read and check an asset's own range, so each asset carries the hash of its bytes.
                    Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                });
                content.Write(bytes);
            }
            var data = content.ToArray();
            var sha = Convert.ToHexStringLower(SHA256.HashData(data));
            var name = PackageFiles.BundleFile(sha);
            if (!output.Contains(name))
            {
                output.WriteAtomically(name, data);
                written++;
            }
            doc.Bundles.Add(new ManifestBundle { Name = name, Size = data.Length, Sha256 = sha });
        }

        var manifest = doc.ToUtf8Json();
        var signature = ManifestSignature.Sign(manifest, privateKeyPem);
        output.WriteAtomically(PackageFiles.SignatureFile(package, version), Encoding.ASCII.GetBytes(signature));
        output.WriteAtomically(PackageFiles.ManifestFile(package, version), manifest);
        output.WriteAtomically(PackageFiles.VersionFile(package), Encoding.UTF8.GetBytes(version));
        return new PackageBuildResult(version, output.PathOf(PackageFiles.ManifestFile(package, version)), doc.Bundles.Count, doc.Assets.Count, written);
    }
}
