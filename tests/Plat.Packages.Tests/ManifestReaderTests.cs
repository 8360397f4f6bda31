/*
 * Builds small manifests as JSON text, signs them and passes them to ManifestReader.Read, so the
 * signature holds and the content alone decides the outcome. Doc, Bundle and Asset give valid
 * parts by default, and a case overrides one value or breaks the structure. Bad content must end
 * in a PackageException that names the file and the problem; the remaining tests check lookup by
 * address, path and tag on manifests that are accepted.
 */
using System.Text;

namespace Plat.Packages.Tests;

/// <summary>Signed manifests that are still wrong inside: each is refused with the file and the problem.</summary>
public sealed class ManifestReaderTests
{
    /// <summary>
    /// One key pair serves all tests of the class: the private half signs and the public half goes
    /// to Read. With halves that do not match, a case would be refused for its signature and not
    /// for its content.
    /// </summary>
    private static readonly (string Pem, string Pub) Key = ManifestSignature.CreateKeyPair();
    /// <summary>
    /// Has the length and alphabet of a SHA-256 in lower-case hex without being the hash of
    /// anything here. That is enough, because Read is given no bundle bytes to compare it with.
    /// </summary>
    private static readonly string Sha = new('a', 64);

    /// <summary>
    /// Joined as plain text without escaping, so a case can hold wrong types and broken structure
    /// that a serializer would not write.
    /// </summary>
    private static string Doc(string bundles, string assets, string package = "DefaultPackage", string version = "1.0.0") =>
        "{\"package\":\"" + package + "\",\"version\":\"" + version + "\",\"bundles\":[" + bundles + "],\"assets\":[" + assets + "]}";

    /// <summary>
    /// Static fields are set in the order they are written, so this has to stay below Sha. Above
    /// it, Sha would still be null and the name would be just ".bundle".
    /// </summary>
    private static readonly string Named = Sha + ".bundle";

    private static string Bundle(string? name = null, string size = "100", string? sha = null) =>
        "{\"name\":\"" + (name ?? Named) + "\",\"size\":" + size + ",\"sha256\":\"" + (sha ?? Sha) + "\"}";

    /// <summary>
    /// The numbers and sha go in as raw JSON, so a case can pass a quoted string for bundle or the
    /// number 7 for sha. An empty sha leaves the member out altogether, which is also valid.
    /// </summary>
    private static string Asset(string bundle = "0", string offset = "0", string length = "10", string kind = "text", string sha = "") =>
        "{\"address\":\"a\",\"path\":\"Assets/a.txt\",\"kind\":\"" + kind + "\",\"bundle\":" + bundle + ",\"offset\":" + offset + ",\"length\":" + length
        + (sha.Length > 0 ? ",\"sha256\":" + sha : "") + ",\"tags\":[]}";

    /// <summary>
    /// The default bundle has 100 bytes and index 0: an asset at offset 95 with length 10 would end
    /// at 105, and bundle 1 does not exist. A hash must have 64 lower-case hex digits, so both the
    /// upper-case one and the one with 63 are refused.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { Doc(Bundle("../x.bundle"), ""), "bundle file name '../x.bundle' is not allowed" },
        { Doc(Bundle("sub/x.bundle"), ""), "bundle file name 'sub/x.bundle' is not allowed" },
        { Doc(Bundle(size: "-1"), ""), "bundle '" + Named + "' has no valid size" },
        // A name other than the bundle's own hash could be any file of the cache, the version file included.
        { Doc(Bundle("PackageManifest_DefaultPackage.version"), ""), "bundle 'PackageManifest_DefaultPackage.version' is not named by its SHA-256" },
        { Doc(Bundle("b.bundle"), ""), "bundle 'b.bundle' is not named by its SHA-256" },
        { Doc(Bundle() + "," + Bundle(sha: new string('b', 64)), ""), "bundle '" + Named + "' is not named by its SHA-256" },
        { Doc(Bundle() + "," + Bundle(size: "101"), ""), "bundle '" + Named + "' is listed twice with different sizes" },
        { Doc(Bundle(), Asset(bundle: "1")), "asset 'a' names a bundle that is not listed" },
        { Doc(Bundle(), Asset(offset: "95")), "asset 'a' lies outside its bundle" },
        { Doc(Bundle(), Asset(length: "-3")), "asset 'a' lies outside its bundle" },
        { Doc(Bundle(), Asset(kind: "script")), "asset 'a' has an unknown kind 'script'" },
        { Doc(Bundle(), Asset(sha: "\"" + new string('A', 64) + "\"")), "asset 'a' has no valid SHA-256" },
        { Doc(Bundle(), Asset(sha: "\"" + new string('a', 63) + "\"")), "asset 'a' has no valid SHA-256" },
        { Doc(Bundle(), Asset(sha: "7")), "the manifest is corrupt: expected String" },
        { Doc(Bundle(), Asset(bundle: "\"zero\"")), "the manifest is corrupt: expected an integer" },
        { Doc(Bundle(), Asset(), version: "1.0.1"), "the manifest is of version '1.0.1', expected '1.0.0'" },
        { Doc("", "") + "{}", "the manifest is corrupt" },
        { "[]", "the manifest is corrupt" },
        { Doc(Bundle(), "").Replace("{\"package\"", "{\"allowDowngrade\":1,\"package\"", StringComparison.Ordinal), "the manifest is corrupt: expected true or false" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_signed_manifest_with_bad_content_is_refused(string json, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // Signed after the content was put together, over the same bytes that Read receives.
        var sig = ManifestSignature.Sign(bytes, Key.Pem);
        var ex = Assert.Throws<PackageException>(() => ManifestReader.Read(bytes, sig, Key.Pub, "DefaultPackage", "1.0.0", "m.json"));
        // The message starts with the file name passed to Read, so the reader of a log can tell
        // which manifest was refused.
        Assert.StartsWith("m.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_good_manifest_resolves_addresses_and_paths_and_skips_members_it_does_not_know()
    {
        // Adds unknown members at two levels: a null in front of the package name and a nested
        // object inside the asset. The reader has to skip each value as a whole to find the
        // members after it.
        var json = Doc(Bundle(), Asset().Replace("\"tags\":[]", "\"tags\":[\"PRELOAD\"],\"extra\":{\"x\":[1,2]}", StringComparison.Ordinal)).Replace("{\"package\"", "{\"note\":null,\"package\"", StringComparison.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(json);
        var m = ManifestReader.Read(bytes, ManifestSignature.Sign(bytes, Key.Pem), Key.Pub, "DefaultPackage", "1.0.0", "m.json");
        // Address and path lead to the same object, and the lookup is case-sensitive, so "A" finds
        // nothing.
        Assert.Same(m.Find("a"), m.Find("Assets/a.txt"));
        Assert.Null(m.Find("A"));
        Assert.Equal(["PRELOAD"], m.FindByTag("PRELOAD")[0].Tags);
    }

    [Fact]
    public void Escaped_strings_are_found_by_their_text()
    {
        var escaped = Asset().Replace("\"address\":\"a\"", "\"address\":\"\\u00e9t\\u00e9\"", StringComparison.Ordinal)
            .Replace("Assets/a.txt", "Assets\\/\\u4e2d.txt", StringComparison.Ordinal);
        // A plain asset stands beside the escaped one, to show that both kinds resolve in one
        // manifest. The quotes in the pattern "a" limit the replacement to the address and leave
        // the path to the second call.
        var json = Doc(Bundle(), Asset().Replace("\"a\"", "\"plain\"", StringComparison.Ordinal).Replace("Assets/a.txt", "Assets/p.txt", StringComparison.Ordinal) + "," + escaped);
        var bytes = Encoding.UTF8.GetBytes(json);
        var m = ManifestReader.Read(bytes, ManifestSignature.Sign(bytes, Key.Pem), Key.Pub, "DefaultPackage", "1.0.0", "m.json");
        Assert.Equal("Assets/中.txt", m.Find("été")!.Path);
        Assert.Equal("été", m.Find("Assets/中.txt")!.Address);
        Assert.Equal("Assets/p.txt", m.Find("plain")!.Path);
    }

    [Fact]
    public void An_address_listed_twice_under_a_tag_is_reported_once_and_resolves_to_the_first()
    {
        // Both entries share the address and the tag and differ in their path only, so the path
        // tells which of them was returned.
        var twice = Asset().Replace("\"tags\":[]", "\"tags\":[\"PRELOAD\"]", StringComparison.Ordinal);
        var json = Doc(Bundle(), twice + "," + twice.Replace("Assets/a.txt", "Assets/other/a.txt", StringComparison.Ordinal));
        var bytes = Encoding.UTF8.GetBytes(json);
        var m = ManifestReader.Read(bytes, ManifestSignature.Sign(bytes, Key.Pem), Key.Pub, "DefaultPackage", "1.0.0", "m.json");
        Assert.Equal("Assets/a.txt", Assert.Single(m.FindByTag("PRELOAD")).Path);
        Assert.Equal("Assets/a.txt", m.Find("a")!.Path);
    }
}
