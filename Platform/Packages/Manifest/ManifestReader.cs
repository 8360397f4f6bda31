using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plat.Packages;

/// <summary>
/// Turns a manifest file and its signature into a <see cref="PackageManifest"/>. The signature is checked
/// before the file is parsed at all; then every name and range is validated, so nothing from the file
/// reaches a path or an index unchecked.
/// </summary>
internal static class ManifestReader
{
    public static PackageManifest Read(byte[] manifest, string signatureText, string publicKey, string expectedPackage, string expectedVersion, string fileName)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
            throw new PackageException(fileName + ": no manifest public key is configured, so the manifest cannot be trusted");
        // Nothing of an unsigned file is read: a hostile manifest costs its bytes and one hash, never a parse.
        if (!ManifestSignature.Verify(manifest, signatureText, publicKey))
            throw new PackageException(fileName + ": signature check failed: the manifest was changed, truncated or not signed with the configured key");
        ManifestParser.Parsed parsed;
        try
        {
            parsed = ManifestParser.Parse(manifest);
        }
        catch (JsonException ex)
        {
            throw new PackageException(fileName + ": the manifest is corrupt: " + ex.Message);
        }
        return Build(parsed, expectedPackage, expectedVersion, fileName);
    }

    private static PackageManifest Build(ManifestParser.Parsed doc, string expectedPackage, string expectedVersion, string fileName)
    {
        if (!string.Equals(doc.Package, expectedPackage, StringComparison.Ordinal))
            throw new PackageException(fileName + ": the manifest is for package '" + Printable(doc.Package) + "', expected '" + expectedPackage + "'");
        if (!string.Equals(doc.Version, expectedVersion, StringComparison.Ordinal))
            throw new PackageException(fileName + ": the manifest is of version '" + Printable(doc.Version) + "', expected '" + expectedVersion + "'");

        var bundles = doc.Bundles.ToArray();
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (!NameRules.IsSafe(b.Name))
                throw Bad(fileName, NameRules.Explain("bundle file name", b.Name));
            if (b.Size < 0)
                throw Bad(fileName, "bundle '" + b.Name + "' has no valid size");
            if (!IsSha256Hex(b.Sha256))
                throw Bad(fileName, "bundle '" + b.Name + "' has no valid SHA-256");
            // A bundle is named by its content, so no entry can name another file of the package's folders.
            if (!string.Equals(b.Name, PackageFiles.BundleFile(b.Sha256), StringComparison.Ordinal))
                throw Bad(fileName, "bundle '" + b.Name + "' is not named by its SHA-256 (" + PackageFiles.BundleFile(b.Sha256) + ")");
            if (sizes.TryGetValue(b.Name, out var size) && size != b.Size)
                throw Bad(fileName, "bundle '" + b.Name + "' is listed twice with different sizes");
            sizes[b.Name] = b.Size;
        }
        // The entry checks only read the parsed records, so on a large manifest they run beside the lookup tables.
        var checks = doc.AssetCount >= 4096 ? Task.Run(() => CheckAssets(doc, bundles, fileName)) : null;
        if (checks is null)
            CheckAssets(doc, bundles, fileName);
        var manifest = new PackageManifest(doc, bundles);
        checks?.GetAwaiter().GetResult();
        return manifest;
    }

    private static void CheckAssets(ManifestParser.Parsed doc, BundleInfo[] bundles, string fileName)
    {
        string Text(Utf8Ref s) => Encoding.UTF8.GetString(s.Span(doc.Text, doc.Extra));
        for (var i = 0; i < doc.AssetCount; i++)
        {
            // Only plain numbers are looked at here; strings are made for an error text alone.
            ref readonly var a = ref doc.Assets[i];
            if (a.Address.Length == 0 || a.Path.Length == 0)
                throw Bad(fileName, "asset " + i.ToString(CultureInfo.InvariantCulture) + " has no address or path");
            if (a.Kind == AssetKind.Unknown)
                throw Bad(fileName, "asset '" + Printable(Text(a.Address)) + "' has an unknown kind '" + Printable(Text(a.KindText)) + "'");
            if ((uint)a.Bundle >= (uint)bundles.Length)
                throw Bad(fileName, "asset '" + Printable(Text(a.Address)) + "' names a bundle that is not listed");
            var size = bundles[a.Bundle].Size;
            if (a.Offset < 0 || a.Length < 0 || a.Offset > size || a.Length > size - a.Offset)
                throw Bad(fileName, "asset '" + Printable(Text(a.Address)) + "' lies outside its bundle");
            if (a.Sha256.Length != 0 && !IsSha256Hex(a.Sha256.Span(doc.Text, doc.Extra)))
                throw Bad(fileName, "asset '" + Printable(Text(a.Address)) + "' has no valid SHA-256");
        }
    }

    private static PackageException Bad(string fileName, string problem) => new(fileName + ": " + problem);

    /// <summary>
    /// Accepts lowercase hex only, 64 digits for 32 bytes; uppercase A to F is refused.
    /// </summary>
    internal static bool IsSha256Hex(string? s)
    {
        if (s is null || s.Length != 64)
            return false;
        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }

    private static bool IsSha256Hex(ReadOnlySpan<byte> s) => s.Length == 64 && !s.ContainsAnyExcept(LowerHexUtf8);

    private static readonly SearchValues<byte> LowerHexUtf8 = SearchValues.Create("0123456789abcdef"u8);

    /// <summary>
    /// The single quote is excluded because callers wrap the result in single quotes.
    /// </summary>
    private static string Printable(string? s) =>
        s is null ? "" : s.Length <= 64 && s.All(c => c >= ' ' && c < 127 && c != '\'') ? s : "(unprintable)";
}
