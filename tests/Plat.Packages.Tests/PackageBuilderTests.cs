/*
 * Checks the package builder both as a library, through the world's BuildServed, and as a separate
 * process, through RunBuilder. The tests look at what a build leaves in the output folder: bundles
 * named by hash, one signed manifest per version, and a version file naming the current one.
 * Several build into the same folder twice, since the rules on sharing, refusing and forcing
 * depend on what is already there. Refused builds are compared with the folder's earlier content,
 * which must stay as it was.
 */
using System.Text.Json;
using Quorvel.Tools.PackageBuilder;

namespace Plat.Packages.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Versions_built_into_one_folder_keep_the_earlier_ones_and_share_unchanged_bundles()
    {
        var first = _world.BuildServed("1.0.0");
        // late.txt belongs to the misc bundle alone, so the second build has one new bundle to
        // write and reuses those of preload and modules.
        _world.WriteAsset("AssetRaw/Misc/late.txt", "changed");
        var second = _world.BuildServed("1.1.0");

        Assert.Equal(first.BundleCount, first.BundlesWritten);
        Assert.Equal(1, second.BundlesWritten);
        // The version file names only the newest version, while the manifest and signature of
        // 1.0.0 stay beside it for clients that still use them.
        Assert.Equal("1.1.0", File.ReadAllText(Path.Combine(_world.ServedRoot, "PackageManifest_DefaultPackage.version")));
        Assert.True(File.Exists(first.ManifestPath));
        var doc = JsonSerializer.Deserialize<ManifestDocument>(File.ReadAllBytes(second.ManifestPath), new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        foreach (var b in doc.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_world.ServedRoot, b.Name));
            // The name is the hash of the content. That is what lets versions share a bundle: the
            // same bytes give the same name, and changed bytes never overwrite an older file.
            Assert.Equal(b.Sha256 + ".bundle", b.Name);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), b.Sha256);
            Assert.Equal(b.Size, bytes.Length);
        }
        Assert.Equal(["PRELOAD"], doc.Assets.Single(a => a.Address == "late").Tags);
        Assert.Equal(
            ["DefaultPackage_1.0.0.manifest.json", "DefaultPackage_1.0.0.manifest.sig", "DefaultPackage_1.1.0.manifest.json", "DefaultPackage_1.1.0.manifest.sig"],
            Directory.GetFiles(_world.ServedRoot, "*.manifest.*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("1.0.0/..", "version '1.0.0/..' is not allowed")]
    [InlineData("", "version is empty")]
    public void Bad_versions_and_duplicate_addresses_are_refused(string version, string expected)
    {
        Assert.Contains(expected, Assert.Throws<PackageException>(() => _world.BuildServed(version)).Message);
        // An address is the file name without its last extension, so GameLogic.dll.txt and the
        // existing GameLogic.dll.bytes both come out as "GameLogic.dll".
        _world.WriteAsset("AssetRaw/Misc/GameLogic.dll.txt", "clash");
        Assert.Contains("the address 'GameLogic.dll' is already taken", Assert.Throws<PackageException>(() => _world.BuildServed("1.0.0")).Message);
        // Both refusals must come before anything is written.
        Assert.Empty(Directory.GetFiles(_world.ServedRoot));
    }

    [Fact]
    public void The_command_line_makes_a_key_builds_with_it_and_writes_the_public_key_into_the_settings()
    {
        var key = Path.Combine(_world.Root, "keys", "signing.pem");
        var made = RunBuilder("--new-key", "--key", key);
        Assert.Equal(0, made.Code);
        Assert.Contains("Public key written to " + Path.ChangeExtension(key, ".pub"), made.Output);
        // The key file now exists, so asking for a new one at the same path fails with exit code
        // 1.
        Assert.Equal(1, RunBuilder("--new-key", "--key", key).Code);

        var settings = Path.Combine(_world.Root, "app", "Settings", "packages.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // The play mode and the "other" entry are there to show that writing the public key keeps
        // the rest of the settings file.
        File.WriteAllText(settings, """{ "packages": { "PlayMode": "Host" }, "other": 1 }""");
        var outDir = Path.Combine(_world.Root, "out");
        var built = RunBuilder("--assets", _world.Assets, "--version", "1.0.0", "--out", outDir, "--key", key, "--public-key-out", settings);
        Assert.True(built.Code == 0, built.Output);

        var read = PackageSettings.FromJsonSection(File.ReadAllText(settings), "packages");
        Assert.Equal(PlayMode.Host, read.PlayMode);
        Assert.Equal(File.ReadAllText(Path.ChangeExtension(key, ".pub")).Trim(), read.ManifestPublicKey);
        Assert.Contains("\"other\": 1", File.ReadAllText(settings));
        // Closes the circle: the manifest just built must verify with the key as a client would
        // read it from the settings.
        Assert.True(ManifestSignature.Verify(
            File.ReadAllBytes(Path.Combine(outDir, "DefaultPackage_1.0.0.manifest.json")),
            File.ReadAllText(Path.Combine(outDir, "DefaultPackage_1.0.0.manifest.sig")),
            read.ManifestPublicKey));

    }

    /// <summary>What the folder holds before the build under test, and the build's version.</summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "not a version", "notaversion", "version 'notaversion' is not a version the client can read" },
        { "lower than the current one", "1.0.5", "version 1.0.5 is lower than the folder's current version 1.1.0" },
        { "already there with other content", "1.1.0", "version 1.1.0 is already in " },
        { "a public key that is not the signing key's", "1.2.0", "the signing key does not match the public key the clients trust" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_build_that_would_strand_clients_is_refused_leaving_the_folder_as_it_was_unless_forced(string _, string version, string expected)
    {
        var key = Path.Combine(_world.Root, "keys", "signing.pem");
        Assert.Equal(0, RunBuilder("--new-key", "--key", key).Code);
        var outDir = Path.Combine(_world.Root, "out");
        // Builds the arguments for the version under test; extra options such as --force go at the
        // end.
        string[] Build(params string[] extra) => ["--assets", _world.Assets, "--version", version, "--out", outDir, "--key", key, .. extra];
        // Gives the folder a current version, 1.1.0, for the rows to conflict with. The asset
        // changed next makes a second 1.1.0 differ from the first.
        Assert.Equal(0, RunBuilder("--assets", _world.Assets, "--version", "1.1.0", "--out", outDir, "--key", key).Code);
        _world.WriteAsset("AssetRaw/Misc/late.txt", "changed");
        // Only the key row needs this: it replaces the public key beside the signing key with one
        // from another pair, so the two no longer match.
        if (expected.Contains("public key", StringComparison.Ordinal))
            File.WriteAllText(Path.ChangeExtension(key, ".pub"), ManifestSignature.CreateKeyPair().PublicKeyBase64);
        // Keeps the bytes of each file, so that the comparison after the refusal catches changed
        // content as well as added or removed files.
        var before = Directory.GetFiles(outDir).ToDictionary(f => f, File.ReadAllBytes);

        var refused = RunBuilder(Build());
        Assert.Equal(1, refused.Code);
        Assert.Contains("PackageBuilder: " + expected, refused.Output);
        // A refusal prints one line only, so a stack trace would fail here.
        Assert.Single(refused.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(outDir).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));

        // Forced, it builds what it was told, but never past a signature check that fails.
        var forced = RunBuilder(Build("--force"));
        // Force gets past the version rules but not the key check. Forced 1.0.5 exits with 0 and
        // becomes the current version, even though it is lower; with the wrong key the exit code
        // stays 1 and the version file still says 1.1.0.
        var keyMismatch = expected.Contains("public key", StringComparison.Ordinal);
        Assert.Equal(keyMismatch ? 1 : 0, forced.Code);
        Assert.Equal(keyMismatch ? "1.1.0" : version, File.ReadAllText(Path.Combine(outDir, "PackageManifest_DefaultPackage.version")));
    }

    [Fact]
    public void The_same_content_built_again_as_the_same_version_is_no_change()
    {
        var first = _world.BuildServed("1.1.0");
        var files = Directory.GetFiles(_world.ServedRoot).ToDictionary(f => f, File.ReadAllBytes);
        var again = _world.BuildServed("1.1.0");
        // Each bundle's hash name is already in the folder, so nothing is written, and the build
        // counts as no change, not as a clash over 1.1.0.
        Assert.Equal(0, again.BundlesWritten);
        Assert.Equal(first.ManifestPath, again.ManifestPath);
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        // Temporary files used while writing must be gone after a build.
        Assert.DoesNotContain(Directory.GetFiles(_world.ServedRoot), f => f.EndsWith(PackageCache.TempSuffix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Joins standard output and standard error, so a test finds a message on whichever stream the
    /// tool wrote it.
    /// </summary>
    private static (int Code, string Output) RunBuilder(params string[] args)
    {
        var (code, output, error) = ToolProcess.Run("PackageBuilder", args);
        return (code, output + error);
    }
}
