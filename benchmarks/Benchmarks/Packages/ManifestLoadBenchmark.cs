/*
 * Builds one large signed manifest in memory and times four ways of going over its bytes. Setup
 * serialises the document, signs those bytes and leaves manifest, signature and public key in
 * fields. The benchmarks only read these fields, so Setup must have run before any of them is
 * called, whether by BenchmarkDotNet or by hand. Each benchmark returns a value taken from its
 * result, so the work cannot be dropped as unused.
 */
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Plat.Packages;

namespace Quorvel.Benchmarks.Packages;

/// <summary>
/// A manifest of 100,000 assets in 10,000 bundles: the module's load (signature check, parse, checks,
/// index) against bare System.Text.Json work on the same bytes, every asset with its own hash as the
/// builder writes them. Target: at most 1.1× the bare parse.
/// </summary>
[MemoryDiagnoser]
public class ManifestLoadBenchmark
{
    private byte[] _manifest = [];
    private string _signature = "";
    private string _publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        var doc = new ManifestDocument { Package = "DefaultPackage", Version = "1.0.0" };
        var hex = new string('a', 60);
        for (var b = 0; b < 10_000; b++)
        {
            // Four hex digits and 60 letters make the 64 characters of a SHA-256 in hex. The last
            // bundle, 9999, gives "270f", so the four digits stay distinct for the whole loop.
            var sha = b.ToString("x4", CultureInfo.InvariantCulture) + hex;
            doc.Bundles.Add(new ManifestBundle { Name = sha + ".bundle", Size = 10 * 4096, Sha256 = sha });
            for (var a = 0; a < 10; a++)
            {
                var n = (b * 10 + a).ToString("D6", CultureInfo.InvariantCulture);
                // Ten ranges of 4096 bytes fill the bundle's 40,960 exactly. One asset in a
                // hundred carries the tag, 1,000 in all.
                doc.Assets.Add(new ManifestAsset
                {
                    Address = "asset_" + n,
                    Path = "Assets/AssetRaw/Generated/group_" + b.ToString("D5", CultureInfo.InvariantCulture) + "/asset_" + n + ".txt",
                    Kind = "text",
                    Bundle = b,
                    Offset = a * 4096,
                    Length = 4096,
                    Tags = a == 0 && b % 10 == 0 ? ["PRELOAD"] : [],
                    Sha256 = sha,
                });
            }
        }
        _manifest = doc.ToUtf8Json();
        var (pem, pub) = ManifestSignature.CreateKeyPair();
        // The signature covers these exact bytes, so signing has to follow serialising, and a
        // changed document needs a new signature.
        _signature = ManifestSignature.Sign(_manifest, pem);
        _publicKey = pub;
    }

    [Benchmark(Baseline = true, Description = "bare parse (JsonDocument)")]
    public int BareParse()
    {
        using var doc = JsonDocument.Parse(_manifest);
        return doc.RootElement.GetArrayLength("assets");
    }

    [Benchmark(Description = "bare deserialize (same records)")]
    public int BareDeserialize() =>
        JsonSerializer.Deserialize(_manifest, ManifestJson.Default.ManifestDocument)!.Assets.Count;

    [Benchmark(Description = "signature check alone")]
    public bool SignatureOnly() => ManifestSignature.Verify(_manifest, _signature, _publicKey);

    [Benchmark(Description = "module load: signature + parse + checks + index")]
    public int ModuleLoad()
    {
        var manifest = ManifestReader.Read(_manifest, _signature, _publicKey, "DefaultPackage", "1.0.0", "DefaultPackage_1.0.0.manifest.json");
        // Asset 050000 is the first of bundle 5000, so the result is 5000.
        return manifest.Find("asset_050000")!.Bundle;
    }
}

/// <summary>
/// Throws KeyNotFoundException when the property is missing and InvalidOperationException when it
/// is not an array.
/// </summary>
internal static class JsonElementExtensions
{
    public static int GetArrayLength(this JsonElement e, string name) => e.GetProperty(name).GetArrayLength();
}
