using Plat.Framework;

namespace Procedure;

/// <summary>Passes on to the package initialisation on its first update.</summary>
public class ProcedureSplash : ProcedureBase
{
    private const string NextProcedure = "Procedure.ProcedureInitPackage";

    public override bool UseNativeDialog => true;

    protected override void OnUpdate(ProcedureFsm owner, float elapsed, float realElapsed)
    {
        base.OnUpdate(owner, elapsed, realElapsed);
        ChangeState(owner, FindState(owner, NextProcedure));
    }

    // The next procedure is looked up among the machine's own states by its full name, so the chain stops
    // here with the machine's error for as long as that procedure is not listed.
    private static Type FindState(ProcedureFsm owner, string fullName)
    {
        ArgumentNullException.ThrowIfNull(owner);
        foreach (var s in owner.States)
        {
            if (s.GetType().FullName == fullName)
                return s.GetType();
        }
        throw new InvalidOperationException($"State machine '{owner.Name}' can not change state to '{fullName}', which is not one of its states.");
    }
}
