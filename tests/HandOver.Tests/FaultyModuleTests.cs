using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace HandOver.Tests;

/// <summary>Modules that cannot be trusted or loaded, and main modules that break the entry contract.</summary>
public sealed class FaultyModuleTests : HandOverWorld
{
    [Fact]
    public void Bytes_that_are_not_a_module_are_skipped_with_the_full_exception_and_the_next_modules_still_load()
    {
        // The broken module stands first, so the two that follow prove that loading goes on after
        // a failure.
        Update.HotUpdateModules = ["Broken.dll", "Quorvel.dll", "GameLogic.dll"];
        AddModule("Broken.dll", ModuleImages.Random(4096));
        AddGameModules();
        Start(PlayMode.Offline);
        RunUntilHandOver();

        var fatal = Assert.Single(Log.Lines(LogLevel.Fatal));
        Assert.Contains("Broken.dll", fatal);
        Assert.Contains("System.BadImageFormatException", fatal);
        Assert.Contains(" at ", fatal); // the stack trace comes with it
        Assert.Equal(["GameApp.Entrance: hot-update modules [Quorvel, GameLogic]"], EntryLines);
    }

    [Fact]
    public void A_module_whose_bytes_changed_after_the_package_checked_them_is_not_loaded()
    {
        AddGameModules();
        Start(PlayMode.Offline, resources =>
        {
            // Another holder of the loaded asset alters its bytes; the procedure gets the same asset.
            TextAsset? held = null;
            resources.LoadTextAsset("Assets/AssetRaw/DLL/Quorvel.dll.bytes", a => held = a);
            // The asset arrives through a callback, so frames have to run until it is there.
            RunUntil(() => held is not null);
            // XOR with a non-zero value always changes the byte, so the hash differs while the
            // length stays the same.
            held!.Bytes[^1] ^= 0x5A;
        });
        RunUntilHandOver();

        var fatal = Assert.Single(Log.Lines(LogLevel.Fatal));
        Assert.Contains("'Quorvel.dll'", fatal);
        Assert.Contains("do not match the manifest", fatal);
        Assert.DoesNotContain("Assembly [ Quorvel ] loaded", Log.Lines());
        // Only the altered module is dropped; the other one is still handed over.
        Assert.Equal("GameLogic", Assert.Single(HandedList).GetName().Name);
    }

    [Fact]
    public void A_module_packed_with_other_assets_is_checked_by_its_own_hash_and_loaded()
    {
        WriteAsset("Settings/collect.json", """
            { "bundles": [ { "name": "all", "include": ["AssetRaw/**"], "packing": "together" } ], "tags": [] }
            """);
        AddGameModules();
        Start(PlayMode.Offline);
        RunUntilHandOver();

        Assert.Empty(Log.Lines(LogLevel.Fatal));
        Assert.NotEmpty(HandedList);
    }

    /// <summary>
    /// Pairs each variant, which picks a case in the switch below, with the log text that its
    /// failure must leave.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        { "no main module", "Main logic assembly missing." },
        { "no GameApp", "Main logic type 'GameApp' missing." },
        { "no Entrance", "Main logic entry method 'Entrance' missing." },
        { "Entrance throws", "The game logic's start-up failed" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void When_the_entry_call_fails_the_watchdog_closes_the_launcher_10_seconds_after_the_hand_over(string variant, string expected)
    {
        // This module is intact in each variant, so the failure can come only from the main
        // module.
        AddModule("Quorvel.dll", GameModule("Quorvel"));
        switch (variant)
        {
            case "no main module":
                break;
            // The asset's name makes the main module; an own assembly name keeps these copies out of the
            // module list that editor simulation tests pick from in this process.
            case "no GameApp":
                AddModule("GameLogic.dll", ModuleImages.WithEmptyType("GameLogicWithoutApp", "Game.App"));
                break;
            case "no Entrance":
                AddModule("GameLogic.dll", ModuleImages.WithEmptyType("GameLogicWithoutEntrance", "GameApp"));
                break;
            default:
                AddModule("GameLogic.dll", GameModule("GameLogic"));
                // The module itself is complete; this variable makes its entry method throw, so
                // the failure comes from inside the call.
                Environment.SetEnvironmentVariable(ModeVariable, "Throw");
                break;
        }
        Start(PlayMode.Offline);
        RunUntilHandOver();

        Assert.True(Log.Contains(expected));
        // 199 frames are 9.95 s, still short of the limit; the single frame after them completes
        // the 10 s.
        Frames(199);
        Assert.False(Log.Contains(SilentWarning));
        Frames(1);
        Assert.Equal(1, Count(SilentWarning, LogLevel.Warning));
        Assert.Equal(FinishLabel, WindowLabel);
        Frames(30); // the bar runs to full (at most 1 s) and the window fades over 0.3 s
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
        // The version is written even though the entry call failed.
        Assert.True(Prefs.HasKey("GAME_VERSION_LAST_ENTER"));
        // Variants that never reach the entry method leave no line, and the others may leave one
        // at most.
        Assert.True(EntryLines.Count <= 1);
    }
}
