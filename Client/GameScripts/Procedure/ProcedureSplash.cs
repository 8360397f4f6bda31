using Plat.Framework;

namespace Procedure;

/// <summary>Passes on to the package initialisation on its first update.</summary>
public class ProcedureSplash : ProcedureBase
{
    public override bool UseNativeDialog => true;

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        base.OnUpdate(owner, elapsed, realElapsed);
        ChangeState<ProcedureInitPackage>(owner);
    }
}
