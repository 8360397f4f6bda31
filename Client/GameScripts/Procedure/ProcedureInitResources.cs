/*
 * Finds out which package version the source serves and brings the manifest to it, in a routine
 * run by the update driver. The routine requests the version, sets the update style from it and
 * updates the manifest; success only raises a flag, and a later OnUpdate picks the next procedure.
 * Failures go to OnInitResourcesError, which offers a retry or, in host mode with an optional
 * update, tries to start from a version already on the device. The last entered version, kept in
 * Prefs, drives both the style and that local start.
 */
using System.Collections;
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace Procedure;

/// <summary>
/// Asks the package's source for its current version, applies the update-style rule and updates the
/// manifest to that version; then passes on to the patch step (host mode) or the preload.
/// </summary>
public class ProcedureInitResources : ProcedureBase
{
    private const int DefaultTimeoutSeconds = 60;

    /// <summary>
    /// Raised by the routine and read by OnUpdate. The local start leaves it false, so OnUpdate
    /// does not make a second change of procedure on top of it.
    /// </summary>
    private bool _initResourcesComplete;
    private ProcedureFsm? _procedureOwner;
    private string _remoteVersion = "";

    public override bool UseNativeDialog => true;

    /// <summary>
    /// Read anew at each use, while the style is written into the object it returns. The fallback
    /// is therefore one shared instance: a new one per read would lose the style before
    /// IsNeedUpdate looks at it.
    /// </summary>
    private static UpdateSettings UpdateSettings => Settings.Current?.Update ?? FallbackUpdateSettings;

    // Without a settings object the record defaults apply (force, notice) for the rest of the run.
    private static readonly UpdateSettings FallbackUpdateSettings = new();

    protected override void OnEnter(ProcedureFsm owner)
    {
        _procedureOwner = owner;
        base.OnEnter(owner);
        // Cleared before the routine starts, since a true left from an earlier entry would let
        // OnUpdate move on before the new manifest is there.
        _initResourcesComplete = false;
        LauncherMgr.SetStageProgress(0.10f, "初始化资源中...");
        StartInitResources(owner);
    }

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        base.OnUpdate(owner, elapsed, realElapsed);
        if (!_initResourcesComplete)
            return;
        var mode = _resourceModule.PlayMode;
        if (mode is PlayMode.Host or PlayMode.Web)
            Log.Debug("Updated package Version : from " + _resourceModule.GetActiveVersion() + " to " + _remoteVersion);
        var procedureOwner = _procedureOwner ?? owner;
        // Only host mode that must patch before play goes to the downloader; Host with updating
        // while playing, Web, Offline and editor simulation go to the preload.
        if (mode == PlayMode.Host && !_resourceModule.UpdatableWhilePlaying)
            ChangeToCreateDownloaderState(procedureOwner);
        else
            ChangeToPreloadState(procedureOwner);
    }

    /// <summary>
    /// Also the retry action of the boxes: each call starts again from the version request. The
    /// flag needs no reset there, as a failed routine has not set it.
    /// </summary>
    private void StartInitResources(ProcedureFsm procedureOwner) =>
        Modules.Get<IUpdateDriver>().StartRoutine(InitResources(procedureOwner));

    private IEnumerator InitResources(ProcedureFsm procedureOwner)
    {
        Log.Info("更新资源清单！！！");
        if (_resourceModule.PlayMode is not (PlayMode.EditorSimulation or PlayMode.Offline))
            LauncherMgr.Show(UIDefine.UILoadUpdate, "更新清单文件...");
        var timeout = TimeoutSeconds();
        // The module refuses a served version below the one last entered (a replayed old package).
        _resourceModule.LastEnteredVersion = Prefs.GetString(ProcedureStartGame.LastEnterVersionKey, "");
        var versionOperation = _resourceModule.RequestPackageVersion(false, timeout, "");
        yield return versionOperation;

        if (versionOperation.Status != OpStatus.Succeeded)
        {
            OnInitResourcesError(procedureOwner, versionOperation.Error);
            yield break;
        }
        var version = versionOperation.PackageVersion;
        // The module's own version changes only when a version it wholly has is activated.
        _remoteVersion = version;
        Log.Info("Init resource package version : " + version);
        // Must precede the manifest update: if that fails, IsNeedUpdate decides by this style.
        // When the version request itself fails, this is not reached and the style stays as the
        // settings or an earlier attempt left it.
        ApplyUpdateStyleByVersion(version);
        var manifestOperation = _resourceModule.UpdatePackageManifest(version, timeout, "");
        yield return manifestOperation;

        if (manifestOperation.Status == OpStatus.Succeeded)
            _initResourcesComplete = true;
        else
            OnInitResourcesError(procedureOwner, manifestOperation.Error);
    }

    // Configured so tests and slow links can shorten or lengthen the wait; the default is the launcher's 60 s.
    private int TimeoutSeconds()
    {
        var configured = _resourceModule.Settings.RequestTimeoutSeconds;
        return configured > 0 ? configured : DefaultTimeoutSeconds;
    }

    /// <summary>
    /// Only major and minor count: with 1.2 stored, a served 1.2 is Optional whatever follows,
    /// while 1.3, 2.2 and also 1.1 are Force. A missing or unreadable version gives Force too.
    /// </summary>
    private static void ApplyUpdateStyleByVersion(string remoteVersion)
    {
        var local = Prefs.GetString(ProcedureStartGame.LastEnterVersionKey, "");
        var update = UpdateSettings;
        if (string.IsNullOrEmpty(local))
        {
            update.UpdateStyle = UpdateStyle.Force;
            return;
        }
        if (!PackageVersion.TryParse(remoteVersion, out var remote, out var error) || !PackageVersion.TryParse(local, out var stored, out error))
        {
            Log.Warning("Version parse failed, fallback to Force. " + error);
            update.UpdateStyle = UpdateStyle.Force;
            return;
        }
        var force = remote.Major != stored.Major || remote.Minor != stored.Minor;
        update.UpdateStyle = force ? UpdateStyle.Force : UpdateStyle.Optional;
        Log.Info("Version check: local={0} remote={1} forceUpdate={2}", local, remoteVersion, force);
    }

    private void OnInitResourcesError(ProcedureFsm procedureOwner, string message)
    {
        if (_resourceModule.PlayMode == PlayMode.Host)
        {
            if (!IsNeedUpdate())
                return;
            Log.Error(message);
            LauncherMgr.ShowMessageBox("获取远程版本失败！点击确认重试\n <color=#FF0000>" + message + "</color>", MessageShowType.TwoButton,
                LoadStyle.StyleEnum.Style_Retry, () => StartInitResources(procedureOwner), Application.Quit);
            return;
        }
        Log.Error(message);
        LauncherMgr.ShowMessageBox("初始化资源失败！点击确认重试 \n <color=#FF0000>" + message + "</color>", MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry, () => StartInitResources(procedureOwner), Application.Quit);
    }

    /// <summary>True when the caller is to show its retry-or-quit box; false when this has acted already.</summary>
    private bool IsNeedUpdate()
    {
        var stored = Prefs.GetString(ProcedureStartGame.LastEnterVersionKey, "");
        if (UpdateSettings.UpdateStyle != UpdateStyle.Optional || _resourceModule.UpdatableWhilePlaying)
            return true;
        var owner = _procedureOwner!;
        // Without a stored version the style rule gives Force, so Optional gets here when, for
        // instance, the version request failed before that rule ran.
        if (string.IsNullOrEmpty(stored))
        {
            ShowFirstStartBox(owner);
            return false;
        }
        // The local version is used only when the device wholly has it: the stored one, else the newest complete one.
        _resourceModule.ActivateLocalVersion(stored).Completed += activation =>
        {
            if (activation.Status != OpStatus.Succeeded)
            {
                Log.Warning("No local version to enter with: " + activation.Error);
                ShowFirstStartBox(owner);
                return;
            }
            // The local version is active by now, so without the notice setting the game goes on
            // at once; with it, Cancel does the same and OK asks the source again.
            if (UpdateSettings.UpdateNotice != UpdateNotice.Notice)
            {
                ChangeToPreloadState(owner);
                return;
            }
            LauncherMgr.Show(UIDefine.UILoadUpdate, LoadText.Instance.Label_Load_Notice);
            LauncherMgr.ShowMessageBox("网络不可达，检测到可选资源更新。\n确定重试，取消使用本地版本进入游戏。", MessageShowType.TwoButton,
                LoadStyle.StyleEnum.Style_Retry, () => StartInitResources(owner), () => ChangeToPreloadState(owner));
        };
        // False even if the activation is still running: its handler picks the box or the next
        // procedure, and the caller must not add a box of its own.
        return false;
    }

    private void ShowFirstStartBox(ProcedureFsm owner)
    {
        LauncherMgr.Show(UIDefine.UILoadUpdate, LoadText.Instance.Label_Net_UnReachable);
        LauncherMgr.ShowMessageBox("首次启动需要网络连接下载资源，请确认网络后重试。", MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry, () => StartInitResources(owner), Application.Quit);
    }

    private void ChangeToCreateDownloaderState(ProcedureFsm procedureOwner) => ChangeState<ProcedureCreateDownloader>(procedureOwner);

    private void ChangeToPreloadState(ProcedureFsm procedureOwner) => ChangeState<ProcedurePreload>(procedureOwner);
}
