using Launcher;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;

namespace Procedure;

/// <summary>Removes the cached bundles the current manifest no longer lists, then passes on to the preload.</summary>
public class ProcedureClearCache : ProcedureBase
{
    private ProcedureFsm? _procedureOwner;

    public override bool UseNativeDialog => false;

    protected override void OnEnter(ProcedureFsm owner)
    {
        _procedureOwner = owner;
        Log.Info("清理未使用的缓存文件！");
        LauncherMgr.SetStageProgress(0.55f, "清理未使用的缓存文件...");
        Clear().Forget();
    }

    private async Task Clear()
    {
        var op = _resourceModule.ClearUnusedCache(_resourceModule.DefaultPackageName);
        await op;
        // Files left behind only cost disk space: the game goes on either way.
        if (op.Status != OpStatus.Succeeded)
            Log.Warning("Clearing the unused cache files failed: {0}", op.Error);
        LauncherMgr.Show(UIDefine.UILoadUpdate, "清理完成 即将进入游戏...");
        ChangeState<ProcedurePreload>(_procedureOwner!);
    }
}
