/*
 * Runs the module loading procedure in a fresh world and checks which modules it loads, in what
 * order, and what reaches the game's entry call. A test first sets Update and adds module files,
 * because Start builds the package from those files and hands the settings to the framework.
 * RunUntilHandOver then ticks frames until the start-game procedure is current. The checks read
 * the captured log, the loader's private completion flags and the list it hands over.
 */
using System.Text.RegularExpressions;
using Plat.CodeModules;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Procedure;

namespace HandOver.Tests;

/// <summary>
/// The test framework builds a new instance for each case, so settings and files start afresh, but
/// assemblies loaded into the process stay there from one test to the next.
/// </summary>
public sealed class ModuleLoadingTests : HandOverWorld
{
    [Fact]
    public void An_offline_launch_loads_metadata_and_modules_in_order_and_hands_the_loaded_list_to_the_entry_once()
    {
        AddMetadataModules();
        AddGameModules();
        Start(PlayMode.Offline);
        RunUntilHandOver();

        var lines = Log.Lines().ToList();
        var quorvel = lines.IndexOf("LoadAsset: [ Assets/AssetRaw/DLL/Quorvel.dll.bytes ]");
        var quorvelLoaded = lines.IndexOf("Assembly [ Quorvel ] loaded");
        var gameLogic = lines.IndexOf("LoadAsset: [ Assets/AssetRaw/DLL/GameLogic.dll.bytes ]");
        // IndexOf gives -1 for a line that was not logged. Only the first index needs a check
        // against zero, since each later one must be greater than the one before.
        Assert.True(quorvel >= 0 && quorvel < quorvelLoaded && quorvelLoaded < gameLogic, "code modules load one after another, in list order");
        Assert.True(lines.IndexOf("Assembly [ GameLogic ] loaded") > gameLogic);
        foreach (var name in Update.MetadataModules)
        {
            Assert.Contains("LoadMetadataAsset: [ Assets/AssetRaw/DLL/" + name + ".bytes ]", lines);
            // Metadata is recorded once per process, so a module another test applied first reports that.
            Assert.Contains(Log.Lines(LogLevel.Warning), l => Regex.IsMatch(l, "^LoadMetadataForAOTAssembly:" + Regex.Escape(name) + @"\. mode:SuperSet ret:(Ok|AlreadyLoaded)$"));
        }
        Assert.Equal(["GameApp.Entrance: hot-update modules [Quorvel, GameLogic]"], EntryLines);
        // The entry keeps the procedure's own list object.
        var mainModule = HandedList[1];
        var given = mainModule.GetType("GameApp")!.GetProperty("HotUpdateModules")!.GetValue(null);
        Assert.Same(HandedList, given);

        // 200 frames of 0.05 s run ten seconds past the hand-over, so a second entry call would
        // show up in the log.
        Frames(200);
        Assert.True((bool)Field(Loader, "_loadAssemblyComplete")! && (bool)Field(Loader, "_loadMetadataAssemblyComplete")!);
        Assert.Single(EntryLines);
        Assert.Equal(0, Resources.LoadedAssetCount());
    }

    /// <summary>
    /// AddGameModules puts the files in AssetRaw/DLL whatever folder the settings name, so a case
    /// finds them only if its prefix leads there. An empty folder leaves just Assets/, and a
    /// leading slash drops the Assets part.
    /// </summary>
    [Theory]
    [InlineData("AssetRaw/DLL", "Assets/AssetRaw/DLL/", true)]
    [InlineData("AssetRaw\\DLL", "Assets/AssetRaw/DLL/", true)]
    [InlineData("AssetRaw\\DLL\\", "Assets/AssetRaw/DLL//", false)] // a backslash is no separator here, so the join adds one
    [InlineData("AssetRaw/DLL/", "Assets/AssetRaw/DLL/", true)]
    [InlineData("", "Assets/", false)]
    [InlineData("/AssetRaw/DLL", "/AssetRaw/DLL/", false)]
    public void Locations_join_Assets_the_folder_and_the_file_with_forward_slashes(string folder, string prefix, bool found)
    {
        Update.ModuleAssetFolder = folder;
        Update.MetadataModules = ["Plat.Tasks.dll"];
        AddMetadataModules();
        AddGameModules();
        Start(PlayMode.Offline);
        RunUntilHandOver();

        // The location is logged before the outcome is known, so these three lines are expected
        // even in cases where nothing is found.
        Assert.True(Log.Contains("LoadMetadataAsset: [ " + prefix + "Plat.Tasks.dll.bytes ]"));
        Assert.True(Log.Contains("LoadAsset: [ " + prefix + "Quorvel.dll.bytes ]"));
        Assert.True(Log.Contains("LoadAsset: [ " + prefix + "GameLogic.dll.bytes ]"));
        Assert.Equal(found, Log.Contains("Assembly [ GameLogic ] loaded"));
        // A wrong folder fails both code modules, Quorvel and GameLogic, with one warning each,
        // and the hand-over still happens.
        Assert.Equal(found ? 0 : 2, Count("Load Assembly failed.", LogLevel.Warning));
    }

    [Theory]
    [InlineData(PlayMode.Offline)]
    [InlineData(PlayMode.EditorSimulation)]
    public void With_nothing_to_wait_for_the_first_update_hands_over_and_reports_the_missing_main_module(PlayMode mode)
    {
        Update.MetadataModules = [];
        // Offline needs an empty list to have nothing to load. Editor simulation takes modules
        // already in the process, so a name that matches none gives the same empty result.
        Update.HotUpdateModules = mode == PlayMode.Offline ? [] : ["NotLoaded.dll"];
        Update.MainModuleFileName = "NotLoaded.dll";
        Start(mode);
        // Both flags are already set when Start returns, before any frame has run.
        Assert.True((bool)Field(Loader, "_loadAssemblyComplete")! && (bool)Field(Loader, "_loadMetadataAssemblyComplete")!);

        GameLoop.Tick(0.05f);

        Assert.True(HandedOver);
        Assert.Equal(EnterPhaseLabel, WindowLabel);
        // Start left the bar's target at 0.65, so 0.7 shows that the hand-over moved it.
        Assert.Equal(0.7f, WindowTarget);
        Assert.Contains(Log.Lines(LogLevel.Fatal), l => l.StartsWith("Main logic assembly missing.", StringComparison.Ordinal) && l.Contains("NotLoaded.dll.bytes"));
        Assert.Empty(EntryLines);
    }

    [Theory]
    [InlineData(new[] { "Missing1.dll", "Missing2.dll" }, true)] // every report comes inside its own start
    [InlineData(new[] { "Plat.Tasks.dll", "Missing.dll" }, false)] // the last report carries no asset
    [InlineData(new[] { "Junk.dll" }, false)] // bytes that are no module: only the warning's code
    [InlineData(new string[0], true)]
    public void The_metadata_set_completes_with_its_last_report_whatever_the_reports_carry(string[] names, bool completeOnEnter)
    {
        Update.MetadataModules = [.. names];
        AddMetadataModules();
        // Junk.dll is packed as an ordinary asset, so its load succeeds and only the metadata step
        // rejects it.
        AddModule("Junk.dll", "not a module"u8.ToArray());
        AddGameModules();
        Start(PlayMode.Offline);

        // Read this before running frames, since they would complete the set in the other cases
        // too.
        Assert.Equal(completeOnEnter, (bool)Field(Loader, "_loadMetadataAssemblyComplete")!);
        RunUntilHandOver();
        // One failure line is expected for each absent file: 2, 1, 0 and 0 for the four cases.
        Assert.Equal(names.Count(n => n.StartsWith("Missing", StringComparison.Ordinal)), Count("LoadMetadataAssetSuccess:Load Metadata failed.", LogLevel.Debug));
        if (names.Contains("Junk.dll"))
            Assert.True(Log.Contains("LoadMetadataForAOTAssembly:Junk.dll. mode:SuperSet ret:NotAModule", LogLevel.Warning));
        Assert.Single(EntryLines);
    }

    [Fact]
    public void A_module_listed_twice_is_loaded_and_handed_over_twice()
    {
        Update.HotUpdateModules = ["Quorvel.dll", "Quorvel.dll", "GameLogic.dll"];
        AddGameModules();
        Start(PlayMode.Offline);
        RunUntilHandOver();

        Assert.Equal(2, Count("LoadAsset: [ Assets/AssetRaw/DLL/Quorvel.dll.bytes ]"));
        Assert.Equal(["GameApp.Entrance: hot-update modules [Quorvel, Quorvel, GameLogic]"], EntryLines);
        // Each load makes its own Assembly object with its own static state, even from the same
        // bytes.
        Assert.NotSame(HandedList[0], HandedList[1]);
    }

    [Theory]
    [InlineData("gamelogic.dll")]
    [InlineData("GameLogic.DLL")]
    [InlineData("GameLogic")]
    public void The_main_module_name_is_compared_exactly(string mainName)
    {
        // GameLogic.dll stays in the module list and still loads. Only the search for the main
        // module fails, on letter case or the missing extension.
        Update.MainModuleFileName = mainName;
        AddGameModules();
        Start(PlayMode.Offline);
        RunUntilHandOver();

        Assert.True(Log.Contains("Assembly [ GameLogic ] loaded"));
        Assert.Contains(Log.Lines(LogLevel.Fatal), l => l.StartsWith("Main logic assembly missing.", StringComparison.Ordinal));
        Assert.Empty(EntryLines);
    }

    [Theory]
    [InlineData("Quorvel.dll,GameLogic.dll")]
    [InlineData("GameLogic.dll,Quorvel.dll")]
    public void Editor_simulation_hands_over_the_loaded_modules_in_the_runtimes_order_and_still_applies_metadata(string modules)
    {
        var list = modules.Split(',');
        Update.HotUpdateModules = [.. list];
        Update.MetadataModules = ["Plat.Tasks.dll"];
        AddMetadataModules();
        AddGameModules();
        // The modules must be in the process before Start, because editor simulation reads no code
        // module from the package. This call returns them in settings order, unlike the list
        // handed over later.
        var loaded = EditorModules.LoadBuildOutput(new FrameworkSettings { Update = Update });
        Assert.Equal(list.Select(Path.GetFileNameWithoutExtension), loaded.Select(a => a.GetName().Name));

        Start(PlayMode.EditorSimulation);
        RunUntilHandOver();

        Assert.DoesNotContain(Log.Lines(), l => l.StartsWith("LoadAsset: [", StringComparison.Ordinal));
        Assert.True(Log.Contains("LoadMetadataAsset: [ Assets/AssetRaw/DLL/Plat.Tasks.dll.bytes ]"));
        Assert.True(Log.Contains("LoadMetadataAssetSuccess, assetName: [ Plat.Tasks.dll ]", LogLevel.Debug));
        // Other tests of this process byte-load copies under the same names, so which copies come first
        // varies; what holds is that the list follows the runtime's order, not the settings' order.
        var runtime = HotRuntime.LoadedModules.ToList();
        var indices = HandedList.Select(a => runtime.IndexOf(a)).ToList();
        // Sorting changes nothing only if the positions already rise: 3, 5 passes, while 5, 3
        // sorts to 3, 5 and fails.
        Assert.Equal(indices.Order(), indices);
        Assert.Contains(HandedList, a => a.GetName().Name == "Quorvel");
        Assert.All(HandedList, a => Assert.Contains(a.GetName().Name + ".dll", list));
        // The expected text is built from the handed list, as either module may come first.
        Assert.Equal(["GameApp.Entrance: hot-update modules [" + string.Join(", ", HandedList.Select(a => a.GetName().Name)) + "]"], EntryLines);
    }
}
