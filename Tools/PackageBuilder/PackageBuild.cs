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
/// </summary>
public static class PackageBuild
{
    private const int CopyBufferSize = 1 << 20;

    /// <summary>
    /// Builds <paramref name="version"/>. Unless <paramref name="force"/>, refuses a version text the client
    /// cannot read, a version lower than the folder's current one, and a version the folder already holds
    /// with another manifest. The manifest on disk is checked against <paramref name="trustedPublicKey"/>
    /// (default: the signing key's own) before the version file names it. <paramref name="allowDowngrade"/>
    /// signs into the manifest that this version deliberately replaces newer ones (a roll-back clients accept),
    /// and lets it be lower than the folder's current version.
    /// </summary>
    public static PackageBuildResult Build(string assetsRoot, string version, string outDir, string privateKeyPem, string package = "DefaultPackage",
        bool force = false, string? trustedPublicKey = null, bool allowDowngrade = false)
    {
        if (!NameRules.IsSafe(version))
            throw new PackageException(NameRules.Explain("version", version));
        if (!NameRules.IsSafe(package))
            throw new PackageException(NameRules.Explain("package name", package));
        var output = new PackageCache(outDir);
        if (!force)
            RefuseVersion(output, package, version, allowDowngrade);
        var collected = AssetCollector.Collect(assetsRoot, CollectRules.Load(assetsRoot));
        Directory.CreateDirectory(outDir);

        var doc = new ManifestDocument { Package = package, Version = version, AllowDowngrade = allowDowngrade };
        var staged = new List<(string Temp, string Name)>();
        try
        {
            var buffer = new byte[CopyBufferSize];
            foreach (var bundle in collected)
            {
                var temp = Path.Combine(outDir, "build-" + Guid.NewGuid().ToString("N") + PackageCache.TempSuffix);
                staged.Add((temp, ""));
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                using var assetHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                long size = 0;
                using (var content = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan))
                {
                    foreach (var asset in bundle.Assets)
                    {
                        var (length, assetSha) = AppendAsset(asset.SourceFile, content, hash, assetHash, buffer);
                        doc.Assets.Add(new ManifestAsset
                        {
                            Address = asset.Address,
                            Path = asset.Path,
                            Kind = asset.Kind,
                            Bundle = doc.Bundles.Count,
                            Offset = size,
                            Length = length,
                            Tags = asset.Tags,
                            // Loads read and check an asset's own range, so each asset carries the hash of its bytes.
                            Sha256 = assetSha,
                        });
                        size += length;
                    }
                    content.Flush(flushToDisk: true);
                }
                var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
                var name = PackageFiles.BundleFile(sha);
                staged[^1] = (temp, name);
                doc.Bundles.Add(new ManifestBundle { Name = name, Size = size, Sha256 = sha });
            }

            var manifest = doc.ToUtf8Json();
            var manifestFile = PackageFiles.ManifestFile(package, version);
            var signatureFile = PackageFiles.SignatureFile(package, version);
            var existing = output.Contains(manifestFile) ? File.ReadAllBytes(output.PathOf(manifestFile)) : null;
            if (!force && existing is not null && !existing.AsSpan().SequenceEqual(manifest))
                throw new PackageException("version " + version + " is already in " + Path.GetFullPath(outDir) + " with other content; clients that hold it would never fetch the new one: build a new version (or give --force)");

            var key = trustedPublicKey ?? ManifestSignature.PublicKeyOf(privateKeyPem);
            var signature = ManifestSignature.Sign(manifest, privateKeyPem);
            if (!ManifestSignature.Verify(manifest, signature, key))
                throw new PackageException("the signing key does not match the public key the clients trust (the .pub file beside the key): nothing was written");

            // The same content built again keeps its files when their signature holds.
            var unchanged = existing is not null && existing.AsSpan().SequenceEqual(manifest) && output.Contains(signatureFile)
                && ManifestSignature.Verify(existing, File.ReadAllText(output.PathOf(signatureFile)), key);
            var written = 0;
            foreach (var (temp, name) in staged)
            {
                if (output.Contains(name))
                    continue;
                File.Move(temp, output.PathOf(name));
                written++;
            }
            if (!unchanged)
            {
                output.WriteAtomically(signatureFile, Encoding.ASCII.GetBytes(signature));
                output.WriteAtomically(manifestFile, manifest);
            }
            // Unchanged files were checked above; what was written is read back and checked before the version file names it.
            if (!unchanged && !ManifestSignature.Verify(File.ReadAllBytes(output.PathOf(manifestFile)), File.ReadAllText(output.PathOf(signatureFile)), key))
                throw new PackageException(output.PathOf(manifestFile) + ": the manifest as written does not pass its signature check; the version file was left as it was");
            output.WriteAtomically(PackageFiles.VersionFile(package), Encoding.UTF8.GetBytes(version));
            return new PackageBuildResult(version, output.PathOf(manifestFile), doc.Bundles.Count, doc.Assets.Count, written);
        }
        finally
        {
            foreach (var (temp, _) in staged)
                File.Delete(temp);
        }
    }

    /// <summary>Refuses a version text the client cannot read, or one below the version the folder offers now.</summary>
    private static void RefuseVersion(PackageCache output, string package, string version, bool allowDowngrade)
    {
        if (!PackageVersion.TryParse(version, out _, out var error))
            throw new PackageException("version '" + version + "' is not a version the client can read (" + error + "): give one such as 1.2.0 (or --force)");
        var versionFile = PackageFiles.VersionFile(package);
        if (!output.Contains(versionFile))
            return;
        var currentText = File.ReadAllText(output.PathOf(versionFile)).Trim();
        if (!allowDowngrade && PackageVersion.IsLower(version, currentText))
            throw new PackageException("version " + version + " is lower than the folder's current version " + currentText + ": give --allow-downgrade to roll clients back to it (or --force)");
    }

    /// <summary>
    /// Copies one asset's bytes onto the end of its bundle, hashing them on the way into the bundle's hash and
    /// the asset's own; returns its length and its hash.
    /// </summary>
    private static (long Length, string Sha256) AppendAsset(string sourceFile, Stream bundle, IncrementalHash bundleHash, IncrementalHash assetHash, byte[] buffer)
    {
        using var source = new FileStream(sourceFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = 0;
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            bundleHash.AppendData(buffer, 0, n);
            assetHash.AppendData(buffer, 0, n);
            bundle.Write(buffer, 0, n);
            length += n;
        }
        return (length, Convert.ToHexStringLower(assetHash.GetHashAndReset()));
    }
}
