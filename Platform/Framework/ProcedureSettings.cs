namespace Plat.Framework;

/// <summary>Which procedures the state machine has (full type names) and which one it enters first.</summary>
public sealed class ProcedureSettings
{
    /// <summary>Full type names (namespace, a full stop, the class name); also the order of the init hooks.</summary>
    public List<string> List { get; set; } = new();

    /// <summary>Full type name of the entrance procedure; it must be one of <see cref="List"/>.</summary>
    public string Entrance { get; set; } = "";
}
