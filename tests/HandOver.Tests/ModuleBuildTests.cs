/*
 * Checks the game logic build's output on disk rather than a run of the launcher: it finds the
 * repository from the test's own folder, reads the project's settings and looks up each named
 * module by the settings' folder and extension.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Plat.Framework;

namespace HandOver.Tests;

/// <summary>The game logic build leaves a module file for every module the project's update settings name.</summary>
public sealed class ModuleBuildTests
{
    [Fact]
    public void Every_listed_module_has_its_text_asset_and_each_is_a_managed_module()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the output folder to the one holding the solution file, so the test must run
        // from somewhere inside the repository.
        while (!File.Exists(Path.Combine(repo.FullName, "Quorvel.slnx")))
            repo = repo.Parent!;
        var assets = Path.Combine(repo.FullName, "Assets");
        var update = Settings.Load(Path.Combine(assets, "Settings", "framework.json")).Update;

        foreach (var name in update.HotUpdateModules.Concat(update.MetadataModules))
        {
            var file = Path.Combine(assets, update.ModuleAssetFolder, name + update.ModuleAssetExtension);
            Assert.True(File.Exists(file), file + " is missing");
            using var pe = new PEReader(File.OpenRead(file));
            Assert.True(pe.HasMetadata && pe.GetMetadataReader().IsAssembly, file + " is not a managed module");
        }
        // Byte equality ties the main module's asset to the copy beside the tests, so a stale
        // asset fails here.
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", "GameLogic.dll")),
            File.ReadAllBytes(Path.Combine(assets, update.ModuleAssetFolder, update.MainModuleFileName + update.ModuleAssetExtension)));
    }
}
