/*
 * Starts the default package without asking for its version or manifest, and moves on to
 * ProcedureInitResources once that succeeds in a known play mode. OnEnter starts InitPackage and
 * does not wait for it, so the outcome arrives through that task and not through an update. An
 * operation that ends unsuccessfully and an exception thrown on the way both lead to
 * ReportFailure, whose box lets the player run InitPackage again or quit.
 */
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;

namespace Procedure;

/// <summary>Initialises the default resource package, then passes on to the version check.</summary>
public class ProcedureInitPackage : ProcedureBase
{
    /// <summary>
    /// Used both to recognise the not-found exception and to build the path shown to the player, so
    /// the two name the same file.
    /// </summary>
    private const string VersionFileName = "PackageManifest_DefaultPackage.version";
    private const string FailedLabel = "资源初始化失败！";
    private const string RetryLabel = "重新初始化资源中...";

    private ProcedureFsm? _procedureOwner;

    public override bool UseNativeDialog { get; }

    protected override void OnEnter(ProcedureFsm owner)
    {
        base.OnEnter(owner);
        _procedureOwner = owner;
        LauncherMgr.SetStageProgress(0.05f, LoadText.Instance.Label_Load_Init);
        InitPackage(owner).Forget();
    }

    private async Task InitPackage(ProcedureFsm procedureOwner)
    {
        // OnEnter and Retry do not await this task, so failures are turned into the box here; the
        // try also covers the change of procedure.
        try
        {
            // The version request and the manifest update belong to the next procedure.
            var operation = _resourceModule.InitPackage(_resourceModule.DefaultPackageName, false);
            await operation;
            if (operation.Status == OpStatus.Succeeded)
            {
                LoadText.Instance.InitConfigData(null);
                // The known modes share one next procedure, and only Host and Web show the update
                // window first.
                switch (_resourceModule.PlayMode)
                {
                    case PlayMode.Host or PlayMode.Web:
                        LauncherMgr.Show(UIDefine.UILoadUpdate);
                        Log.Info("Updatable resource mode detected.");
                        ChangeState<ProcedureInitResources>(procedureOwner);
                        break;
                    case PlayMode.EditorSimulation:
                        Log.Info("Editor resource mode detected.");
                        ChangeState<ProcedureInitResources>(procedureOwner);
                        break;
                    case PlayMode.Offline:
                        Log.Info("Package resource mode detected.");
                        ChangeState<ProcedureInitResources>(procedureOwner);
                        break;
                    default:
                        Log.Error("UnKnow resource mode detected Please check???");
                        break;
                }
            }
            else
            {
                ReportFailure(procedureOwner, operation.Error);
            }
        }
        catch (Exception ex)
        {
            OnInitPackageFailed(procedureOwner, ex.Message, ex is PackageException p && p.IsNotFound(VersionFileName));
        }
    }

    private void OnInitPackageFailed(ProcedureFsm procedureOwner, string message, bool versionFileNotFound)
    {
        // Only a thrown failure is replaced: the player is pointed at the built-in version file it could not find.
        var reason = versionFileNotFound
            ? "请检查" + AppPaths.BuiltInReadOnly + "/package/DefaultPackage/" + VersionFileName + "是否存在"
            : message;
        ReportFailure(procedureOwner, reason, message);
    }

    /// <summary>
    /// The player sees the reason; the log gets the exception's own message when one is passed,
    /// otherwise the same reason.
    /// </summary>
    private void ReportFailure(ProcedureFsm procedureOwner, string? reason, string? logged = null)
    {
        LauncherMgr.Show(UIDefine.UILoadUpdate);
        Log.Error(logged ?? reason);
        LauncherMgr.Show(UIDefine.UILoadUpdate, FailedLabel);
        var text = "资源初始化失败！点击确认重试 \n \n <color=#FF0000>原因" + reason + "</color>";
        LauncherMgr.ShowMessageBox(text, MessageShowType.TwoButton, LoadStyle.StyleEnum.Style_Retry,
            () => Retry(procedureOwner), Application.Quit);
    }

    /// <summary>
    /// Runs the initialisation again inside this procedure, without OnEnter, so the stage progress
    /// is not set again.
    /// </summary>
    private void Retry(ProcedureFsm procedureOwner)
    {
        LauncherMgr.Show(UIDefine.UILoadUpdate, RetryLabel);
        InitPackage(procedureOwner).Forget();
    }
}
