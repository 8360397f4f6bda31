/*
 * Checks the editor play mode, in which assets come straight from the project's Assets folder and
 * no package has to be built. PackageWorld supplies a temporary project and drives operations to
 * their end. The module goes through the same steps as in other modes: initialise, request a
 * version, update the manifest, then load.
 */
using Plat.Engine;

namespace Plat.Packages.Tests;

public sealed class EditorSimulationTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Assets_are_read_straight_from_the_assets_folder_with_the_builders_rules_and_no_package_files()
    {
        var module = _world.Module(PlayMode.EditorSimulation, configure: s => s.ManifestPublicKey = "");
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.InitPackage("", false)).Status);
        var version = PackageWorld.Finish(module.RequestPackageVersion());
        Assert.Equal("Simulate", version.PackageVersion);
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.UpdatePackageManifest(version.PackageVersion)).Status);
        Assert.Equal("Simulate", module.GetActiveVersion());

        // The same tag order a built package gives.
        _world.BuildServed("1.0.0");
        // The order is part of the check, and it isn't alphabetical: late comes after ui_common.
        Assert.Equal(["a_first", "b_second", "ui_common", "late"], module.FindAssetsByTag("PRELOAD").Select(r => r.Address));

        // Edits show without a build.
        _world.WriteAsset("AssetRaw/Misc/late.txt", "edited");
        TextAsset? text = null;
        module.LoadTextAsset("Assets/AssetRaw/Misc/late.txt", a => text = a);
        // The load reports through a callback, so the test has to keep the world running until the
        // text arrives.
        PackageWorld.RunUntil(() => text is not null);
        Assert.Equal("edited", text!.Text);
        Assert.False(Directory.Exists(_world.BuiltInRoot));
        Assert.False(Directory.Exists(_world.DataRoot));
    }

    [Fact]
    public void Two_files_with_one_address_or_missing_rules_fail_initialisation_with_the_reason()
    {
        // Addresses come from the file name without folder or extension, so this file claims
        // a_first, which another asset already uses.
        _world.WriteAsset("AssetRaw/Misc/a_first.json", "{}");
        var module = _world.Module(PlayMode.EditorSimulation);
        var init = PackageWorld.Finish(module.InitPackage("", false));
        Assert.Equal(OpStatus.Failed, init.Status);
        Assert.Contains("the address 'a_first' is already taken by Assets/AssetRaw/Misc/a_first.json", init.Error);

        // The same module is initialised again, which shows that the rules are read anew on each
        // attempt.
        File.Delete(Path.Combine(_world.Assets, "Settings", "collect.json"));
        Assert.Contains("Assets/Settings/collect.json: the collection rules are missing", PackageWorld.Finish(module.InitPackage("", false)).Error);
    }
}
