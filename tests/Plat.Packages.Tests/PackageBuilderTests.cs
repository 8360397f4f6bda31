/*
 * Checks the package builder both in process, through PackageWorld, and as a command-line program
 * started with dotnet. The in-process tests build into the served folder and compare the files on
 * disk with the manifest. The command-line test runs in sequence: make a key, build with it, then
 * verify the signed result using the public key that was written into the settings file.
 */
using System.Diagnostics;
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
        // late.txt shares the misc bundle with plain.json, so this edit changes one bundle and
        // leaves the preload and module bundles as they were.
        _world.WriteAsset("AssetRaw/Misc/late.txt", "changed");
        var second = _world.BuildServed("1.1.0");

        Assert.Equal(first.BundleCount, first.BundlesWritten);
        Assert.Equal(1, second.BundlesWritten);
        Assert.Equal("1.1.0", File.ReadAllText(Path.Combine(_world.ServedRoot, "PackageManifest_DefaultPackage.version")));
        Assert.True(File.Exists(first.ManifestPath));
        var doc = JsonSerializer.Deserialize<ManifestDocument>(File.ReadAllBytes(second.ManifestPath), new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
        foreach (var b in doc.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_world.ServedRoot, b.Name));
            // The name is the hash of the content, so an unchanged bundle keeps its name and later
            // versions can reuse the file, while a changed one cannot overwrite the old.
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
        // An address drops only the last extension, so GameLogic.dll.txt and the existing
        // GameLogic.dll.bytes both become GameLogic.dll.
        _world.WriteAsset("AssetRaw/Misc/GameLogic.dll.txt", "clash");
        Assert.Contains("the address 'GameLogic.dll' is already taken", Assert.Throws<PackageException>(() => _world.BuildServed("1.0.0")).Message);
        // Refused builds must leave nothing behind, not even a version file.
        Assert.Empty(Directory.GetFiles(_world.ServedRoot));
    }

    [Fact]
    public void The_command_line_makes_a_key_builds_with_it_and_writes_the_public_key_into_the_settings()
    {
        var key = Path.Combine(_world.Root, "keys", "signing.pem");
        var made = RunBuilder("--new-key", "--key", key);
        Assert.Equal(0, made.Code);
        Assert.Contains("Public key written to " + Path.ChangeExtension(key, ".pub"), made.Output);
        // A second run must fail, not replace an existing signing key.
        Assert.Equal(1, RunBuilder("--new-key", "--key", key).Code);

        var settings = Path.Combine(_world.Root, "app", "Settings", "packages.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // The unrelated "other" value and the chosen play mode are there to show that writing the
        // public key keeps the rest of the file.
        File.WriteAllText(settings, """{ "packages": { "PlayMode": "Host" }, "other": 1 }""");
        var outDir = Path.Combine(_world.Root, "out");
        var built = RunBuilder("--assets", _world.Assets, "--version", "1.0.0", "--out", outDir, "--key", key, "--public-key-out", settings);
        Assert.True(built.Code == 0, built.Output);

        var read = PackageSettings.FromJsonSection(File.ReadAllText(settings), "packages");
        Assert.Equal(PlayMode.Host, read.PlayMode);
        Assert.Equal(File.ReadAllText(Path.ChangeExtension(key, ".pub")).Trim(), read.ManifestPublicKey);
        Assert.Contains("\"other\": 1", File.ReadAllText(settings));
        Assert.True(ManifestSignature.Verify(
            File.ReadAllBytes(Path.Combine(outDir, "DefaultPackage_1.0.0.manifest.json")),
            File.ReadAllText(Path.Combine(outDir, "DefaultPackage_1.0.0.manifest.sig")),
            read.ManifestPublicKey));

        // A build that fails exits with 1; a command line lacking required arguments exits with 2.
        Assert.Equal(1, RunBuilder("--assets", Path.Combine(_world.Root, "nowhere"), "--version", "1.0.0", "--out", outDir, "--key", key).Code);
        Assert.Equal(2, RunBuilder("--version", "1.0.0").Code);
    }

    private static (int Code, string Output) RunBuilder(params string[] args)
    {
        // The builder's dll must sit in the test output folder for this to start.
        var dll = Path.Combine(AppContext.BaseDirectory, "PackageBuilder.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Waiting first could hang, since a child
        // that fills a redirected pipe blocks until someone reads it.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }
}
