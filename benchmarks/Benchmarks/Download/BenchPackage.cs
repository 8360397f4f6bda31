using System.Globalization;
using System.Text;
using Plat.Packages;
using Quorvel.Tools.PackageBuilder;

namespace Quorvel.Benchmarks.Download;

/// <summary>
/// A served package version of generated files, one bundle per file, kept on disk between benchmark
/// processes (building 1 GB takes longer than downloading it). The signing key lives beside it.
/// </summary>
public sealed class BenchPackage
{
    public const string Version = "1.0.0";

    private BenchPackage(string root, string publicKey, long bytes, int files)
    {
        Root = root;
        PublicKey = publicKey;
        TotalBytes = bytes;
        FileCount = files;
    }

    /// <summary>The folder holding Served/ and the key.</summary>
    public string Root { get; }

    /// <summary>What the server serves: version file, manifest, signature, bundles.</summary>
    public string Served => Path.Combine(Root, "Served");

    public string PublicKey { get; }
    public long TotalBytes { get; }
    public int FileCount { get; }

    /// <summary>The bundle file names, for tools that take a list of addresses.</summary>
    public IEnumerable<string> BundleNames => Directory.EnumerateFiles(Served, "*.bundle").Select(Path.GetFileName)!;

    /// <summary>The package of <paramref name="count"/> files of <paramref name="size"/> bytes, built once per machine.</summary>
    public static BenchPackage Get(int count, long size)
    {
        var name = count.ToString(CultureInfo.InvariantCulture) + "x" + size.ToString(CultureInfo.InvariantCulture);
        var root = Path.Combine(Path.GetTempPath(), "quorvel-bench-download", name);
        var keyFile = Path.Combine(root, "public.key");
        if (!File.Exists(keyFile))
            Build(root, count, size, keyFile);
        return new BenchPackage(root, File.ReadAllText(keyFile), count * size, count);
    }

    private static void Build(string root, int count, long size, string keyFile)
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        var assets = Path.Combine(root, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Settings"));
        File.WriteAllText(Path.Combine(assets, CollectRules.RelativePath),
            """{ "bundles": [ { "name": "data", "include": ["AssetRaw/Data/*"], "packing": "perFile" } ], "tags": [] }""");
        var data = Path.Combine(assets, "AssetRaw", "Data");
        Directory.CreateDirectory(data);
        var rng = new Random(7);
        var chunk = new byte[1 << 20];
        for (var i = 0; i < count; i++)
        {
            using var f = File.Create(Path.Combine(data, "f" + i.ToString("D5", CultureInfo.InvariantCulture) + ".bin"));
            for (long left = size; left > 0; left -= chunk.Length)
            {
                rng.NextBytes(chunk);
                f.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
        }
        var (pem, pub) = ManifestSignature.CreateKeyPair();
        PackageBuild.Build(assets, Version, Path.Combine(root, "Served"), pem);
        // The sources are not needed once the bundles exist.
        Directory.Delete(assets, recursive: true);
        File.WriteAllText(keyFile, pub, Encoding.ASCII);
    }
}
