using System.Globalization;
using Launcher;
using Plat.Framework;
using Plat.Packages;

namespace Procedure;

/// <summary>
/// Loads every asset tagged "PRELOAD" (host and web modes) and waits until each load has reported,
/// moving the bar from 0.55 to 0.65; then passes on to loading the code modules.
/// </summary>
public class ProcedurePreload : ProcedureBase
{
    private const string PreloadTag = "PRELOAD";
    private const int PreloadPriority = 100;

    // Insertion order matters: the count walks the entries in the order the loads were started.
    private readonly OrderedDictionary<string, bool> _loadedFlag = new(StringComparer.Ordinal);
    private readonly bool _needProLoadConfig = true;
    private ProcedureFsm? _procedureOwner;
    private LoadCallbacks? m_PreLoadAssetCallbacks;

    public override bool UseNativeDialog => true;

    protected override void OnInit(ProcedureFsm owner)
    {
        base.OnInit(owner);
        _procedureOwner = owner;
        m_PreLoadAssetCallbacks = new LoadCallbacks(OnPreLoadAssetSuccess, OnPreLoadAssetFailure);
    }

    protected override void OnEnter(ProcedureFsm owner)
    {
        base.OnEnter(owner);
        _loadedFlag.Clear();
        LauncherMgr.SetStageProgress(0.55f, Format(LoadText.Instance.Label_Load_Load_Progress, 0));
        if (!IsLocalMode)
            EventBus.Send("UILoadUpdate.RefreshVersion");
        if (_needProLoadConfig)
            LoadAllConfig();
    }

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        base.OnUpdate(owner, elapsed, realElapsed);
        var total = _loadedFlag.Count == 0 ? 1 : _loadedFlag.Count;
        var done = _loadedFlag.Count == 0 ? 1 : 0;
        // Only the leading run of finished loads counts: the bar waits for the earliest outstanding one.
        foreach (var (_, loaded) in _loadedFlag)
        {
            if (!loaded)
                break;
            done++;
        }
        var ratio = (float)done / total;
        var label = ratio >= 1f
            ? LoadText.Instance.Label_Load_Load_Complete
            : Format(LoadText.Instance.Label_Load_Load_Progress, (ratio * 100f).ToString("F0", CultureInfo.InvariantCulture));
        LauncherMgr.SetStageProgress(0.55f, 0.65f, ratio, label);
        if (done >= total)
            ChangeProcedureToLoadAssembly();
    }

    private bool IsLocalMode => _resourceModule.PlayMode is PlayMode.EditorSimulation or PlayMode.Offline;

    private void LoadAllConfig()
    {
        if (IsLocalMode)
            return;
        foreach (var info in _resourceModule.FindAssetsByTag(PreloadTag, ""))
            PreLoad(info.Address);
    }

    private void PreLoad(string location)
    {
        // One entry and one load per address: a second listing would otherwise load the asset twice.
        if (!_loadedFlag.TryAdd(location, false))
            return;
        _resourceModule.LoadAsset(location, PreloadPriority, m_PreLoadAssetCallbacks!, null, "");
    }

    private void OnPreLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        Log.Debug("Success preload asset from '{0}' duration '{1}'.", assetName, duration);
        _loadedFlag[assetName] = true;
    }

    private void OnPreLoadAssetFailure(string assetName, LoadStatus status, string errorMessage, object? userData)
    {
        Log.Warning("Can not preload asset from '{0}' with error message '{1}'.", assetName, errorMessage);
        _loadedFlag[assetName] = true;
    }

    private void ChangeProcedureToLoadAssembly() => ChangeState<ProcedureLoadAssembly>(_procedureOwner!);

    private static string Format(string text, object value) => string.Format(CultureInfo.InvariantCulture, text, value);
}
