using Plat.Framework;

namespace Procedure;

/// <summary>Finds a procedure among a state machine's states by its full type name.</summary>
internal static class ProcedureLookup
{
    /// <summary>The procedure "Procedure.ProcedurePreload" that follows the patch step.</summary>
    public const string Preload = "Procedure.ProcedurePreload";

    // By name, because the next procedure may live in another module of the client; while it is not
    // listed the change fails with the state machine's own error.
    public static Type Find(ProcedureFsm owner, string fullName)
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
