using Launcher;
using Plat.Framework;

namespace Procedure;

/// <summary>Closes the patch step and passes on to the preload (or the cache clearing) on its first update.</summary>
public class ProcedureDownloadOver : ProcedureBase
{
    // Nothing sets it: clearing the cache is a step the launcher can be built to take, not one it takes now.
#pragma warning disable CS0649
    private bool _needClearCache;
#pragma warning restore CS0649

    public override bool UseNativeDialog => false;

    protected override void OnEnter(ProcedureFsm owner)
    {
        Log.Info("下载完成!!!");
        LauncherMgr.SetStageProgress(0.55f, "下载完成...");
    }

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        if (_needClearCache)
            ChangeState<ProcedureClearCache>(owner);
        else
            ChangeState<ProcedurePreload>(owner);
    }
}
