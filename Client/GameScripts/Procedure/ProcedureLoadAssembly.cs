/*
 * Issues the metadata requests, loads the code modules in an awaited loop, and starts the game
 * logic when both sets are done. Each set keeps a count of unanswered requests, a flag that all
 * requests are out and a completion flag. OnUpdate waits for both completion flags, looks for
 * damaged bundles, and then either offers a new download or calls AllAssemblyLoadComplete. Without
 * hot update, and in editor simulation, no code module is loaded: the modules are looked up among
 * those the process already holds.
 */
using System.Reflection;
using Plat.CodeModules;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;

namespace Procedure;

/// <summary>
/// Turns the updated package into running game logic: applies the metadata modules, loads the hot-update
/// code modules one after another, and once both sets are complete hands over to the game logic's entry.
/// </summary>
public class ProcedureLoadAssembly : ProcedureBase
{
    /// <summary>
    /// Looked up by reflection: the main module must hold a type of this name outside any
    /// namespace, with a public static Entrance method that is not overloaded.
    /// </summary>
    private const string EntryTypeName = "GameApp";
    private const string EntryMethodName = "Entrance";

    /// <summary>
    /// Requests started and not yet answered. It is raised before each request, so an answer that
    /// comes at once cannot take it below zero.
    /// </summary>
    private int _loadAssetCount;
    private int _loadMetadataAssetCount;
    private bool _loadAssemblyComplete;
    private bool _loadMetadataAssemblyComplete;
    /// <summary>
    /// True once the last request of the set is out. Until then a count of zero only means that the
    /// requests so far are answered, not that the set is complete.
    /// </summary>
    private bool _loadAssemblyWait;
    private bool _loadMetadataAssemblyWait;
    private Assembly? _mainLogicAssembly;
    private List<Assembly> _hotfixAssemblyList = new();
    private ProcedureFsm? _procedureOwner;
    private UpdateSettings _setting = new();
    private bool _repairAsked;

    public override bool UseNativeDialog => true;

    protected override void OnInit(ProcedureFsm owner)
    {
        base.OnInit(owner);
        _setting = Settings.Current?.Update ?? new UpdateSettings();
    }

    protected override void OnEnter(ProcedureFsm owner)
    {
        base.OnEnter(owner);
        Log.Debug("HotRuntime ProcedureLoadAssembly OnEnter");
        _procedureOwner = owner;
        _repairAsked = false;
        LoadAssembly().Forget();
    }

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        base.OnUpdate(owner, elapsed, realElapsed);
        // Once the player is asked to download again, the box decides what comes next.
        if (!_loadAssemblyComplete || !_loadMetadataAssemblyComplete || _repairAsked)
            return;
        // A cached file that failed its check is missing now: the player is offered its download instead of a game without it.
        if (_resourceModule.DamagedBundles() is [var damaged, ..])
        {
            // Set before the box opens, so the updates that follow neither open it again nor start
            // the hand-over; OnEnter clears it.
            _repairAsked = true;
            ProcedureDownloadFile.AskToDownloadAgain("A cached package file failed its check", damaged, () => ChangeState<ProcedureCreateDownloader>(_procedureOwner!));
            return;
        }
        AllAssemblyLoadComplete();
    }

    /// <summary>"Assets", the folder and the file name with the extension, joined with forward slashes.</summary>
    internal static string AssetLocation(string folder, string moduleFileName, string extension) =>
        Paths.Regular(Path.Combine("Assets", folder, moduleFileName + extension));

    /// <summary>
    /// Folder "Code", module "A.dll" and extension ".bytes" give "Assets/Code/A.dll.bytes". The
    /// folder must be relative, since Path.Combine drops "Assets" before a rooted path.
    /// </summary>
    private string Location(string moduleFileName) =>
        AssetLocation(_setting.ModuleAssetFolder, moduleFileName, _setting.ModuleAssetExtension);

    private async Task LoadAssembly()
    {
        _loadAssemblyComplete = false;
        _loadAssemblyWait = false;
        _loadMetadataAssemblyWait = false;
        _mainLogicAssembly = null;
        _hotfixAssemblyList = new List<Assembly>();
        if (_setting.HotUpdateEnabled)
        {
            _loadMetadataAssemblyComplete = false;
            LoadMetadataForAOTAssembly();
        }
        else
        {
            _loadMetadataAssemblyComplete = true;
        }

        if (_setting.HotUpdateEnabled && _resourceModule.PlayMode != PlayMode.EditorSimulation)
        {
            // Loaded one at a time, so the modules come in the order of the settings list and a
            // module can rely on those listed before it.
            foreach (var moduleFileName in _setting.HotUpdateModules)
            {
                var location = Location(moduleFileName);
                Log.Debug("LoadAsset: [ " + location + " ]");
                _loadAssetCount++;
                var asset = await _resourceModule.LoadTextAssetAsync(location, CancellationToken.None);
                LoadAssetSuccess(location, asset);
            }
            _loadAssemblyWait = true;
        }
        else
        {
            _mainLogicAssembly = GetMainLogicAssembly();
        }

        // This completes the code set, because the wait flag is still false while the loop's
        // answers are handled. With two modules the count goes 1, 0, 1, 0 and is zero here; the
        // lookup path starts no request and completes here as well.
        if (_loadAssetCount == 0)
            _loadAssemblyComplete = true;
    }

    private void LoadMetadataForAOTAssembly()
    {
        if (_setting.MetadataModules.Count == 0)
        {
            _loadMetadataAssemblyComplete = true;
            return;
        }
        foreach (var moduleFileName in _setting.MetadataModules)
        {
            var location = Location(moduleFileName);
            Log.Debug("LoadMetadataAsset: [ " + location + " ]");
            _loadMetadataAssetCount++;
            _resourceModule.LoadTextAsset(location, LoadMetadataAssetSuccess);
        }
        _loadMetadataAssemblyWait = true;
        // Covers callbacks that all ran inside the loop, while the wait flag was still false;
        // otherwise the last callback completes the set.
        if (_loadMetadataAssetCount == 0)
            _loadMetadataAssemblyComplete = true;
    }

    private void LoadMetadataAssetSuccess(TextAsset? asset)
    {
        _loadMetadataAssetCount--;
        if (!asset.Alive())
        {
            Log.Debug("LoadMetadataAssetSuccess:Load Metadata failed.");
            UpdateMetadataComplete();
            return;
        }
        var name = asset.Name;
        Log.Debug("LoadMetadataAssetSuccess, assetName: [ " + name + " ]");
        try
        {
            const MetadataMode mode = MetadataMode.SuperSet;
            var code = HotRuntime.LoadAotMetadata(asset.Bytes, mode);
            Log.Warning("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, code);
        }
        catch (Exception ex)
        {
            Log.Fatal(ex.Message);
            // Marked before the rethrow: a metadata module that fails still counts as answered, so
            // OnUpdate is not left waiting for it.
            UpdateMetadataComplete();
            throw;
        }
        UpdateMetadataComplete();
        _resourceModule.UnloadAsset(asset);
    }

    private void UpdateMetadataComplete() =>
        _loadMetadataAssemblyComplete = _loadMetadataAssemblyWait && _loadMetadataAssetCount == 0;

    // A module that cannot be trusted or loaded is skipped with a fatal line, and the loop goes on: the set
    // completes and the hand-over runs, so the bridge's watchdog always closes the loading window.
    private void LoadAssetSuccess(string location, TextAsset? asset)
    {
        _loadAssetCount--;
        if (!asset.Alive())
        {
            Log.Warning("Load Assembly failed.");
            return;
        }
        var name = asset.Name;
        Log.Debug("LoadAssetSuccess, assetName: [ " + name + " ]");
        try
        {
            var expected = _resourceModule.GetAssetSha256(location);
            if (expected is null)
            {
                Log.Fatal("Code module '" + name + "' (" + location + ") is skipped: the package manifest gives no hash for its bytes, so they cannot be verified.");
            }
            else
            {
                var assembly = HotRuntime.LoadModuleVerified(asset.Bytes, expected);
                // The asset's name must equal the setting exactly, case included. If no module
                // matches, or the main one is skipped, the field stays null and the hand-over logs
                // it.
                if (string.Equals(_setting.MainModuleFileName, name, StringComparison.Ordinal))
                    _mainLogicAssembly = assembly;
                _hotfixAssemblyList.Add(assembly);
                Log.Debug("Assembly [ " + assembly.GetName().Name + " ] loaded");
            }
        }
        catch (ModuleIntegrityException ex)
        {
            Log.Fatal("Code module '" + name + "' (" + location + ") is skipped: " + ex.Message);
        }
        catch (Exception ex)
        {
            Log.Fatal("Code module '" + name + "' (" + location + ") failed to load and is skipped: " + ex);
        }
        _loadAssemblyComplete = _loadAssemblyWait && _loadAssetCount == 0;
        _resourceModule.UnloadAsset(asset);
    }

    /// <summary>
    /// Finds the modules among those already loaded, comparing a loaded "A" as "A.dll". The list
    /// follows the runtime's order, not that of the settings.
    /// </summary>
    private Assembly? GetMainLogicAssembly()
    {
        _hotfixAssemblyList.Clear();
        Assembly? main = null;
        var wanted = _setting.HotUpdateModules;
        foreach (var assembly in HotRuntime.LoadedModules)
        {
            var n = assembly.GetName().Name + ".dll";
            if (string.Equals(_setting.MainModuleFileName, n, StringComparison.Ordinal))
                main = assembly;
            foreach (var entry in wanted)
            {
                if (string.Equals(entry, n, StringComparison.Ordinal))
                    _hotfixAssemblyList.Add(assembly);
            }
            if (main is not null && _hotfixAssemblyList.Count == wanted.Count)
                break;
        }
        return main;
    }

    private void AllAssemblyLoadComplete()
    {
        // Comes before the entry is invoked, so its first progress event finds a listener. It also
        // precedes the checks below: when one of them returns early, no event comes from the entry
        // and the watchdog closes the loading window after 10 seconds.
        LauncherGameInitBridge.Begin();
        ChangeState<ProcedureStartGame>(_procedureOwner!);
        if (_mainLogicAssembly is null)
        {
            Log.Fatal("Main logic assembly missing. Please check that the hot-update define is set in the build settings and that "
                + _setting.MainModuleFileName + ".bytes exists.");
            return;
        }
        var appType = _mainLogicAssembly.GetType(EntryTypeName);
        if (appType is null)
        {
            Log.Fatal("Main logic type '" + EntryTypeName + "' missing.");
            return;
        }
        var entry = appType.GetMethod(EntryMethodName);
        if (entry is null)
        {
            Log.Fatal("Main logic entry method 'Entrance' missing.");
            return;
        }
        // Invoke spreads the outer array over the parameters, so Entrance gets one object array
        // whose first element is the assembly list. For a static method the target argument is
        // ignored.
        object?[] args = [new object?[] { _hotfixAssemblyList }];
        entry.Invoke(appType, args);
    }
}
