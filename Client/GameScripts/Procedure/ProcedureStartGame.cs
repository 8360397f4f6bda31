using Plat.Framework;
using Plat.Tasks;

namespace Procedure;

/// <summary>The last procedure: records, one frame after it is entered, the package version the game was entered with.</summary>
public class ProcedureStartGame : ProcedureBase
{
    /// <summary>Preference key of the package version last entered; the next launch compares against it.</summary>
    internal const string LastEnterVersionKey = "GAME_VERSION_LAST_ENTER";

    public override bool UseNativeDialog => false;

    protected override void OnEnter(ProcedureFsm owner)
    {
        base.OnEnter(owner);
        StartGame().Forget();
    }

    private async Task StartGame()
    {
        await FrameTask.NextFrame();
        Prefs.SetString(LastEnterVersionKey, _resourceModule.PackageVersion);
    }
}
