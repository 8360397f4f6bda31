using System.Text.Json;
using Plat.Engine;

namespace Plat.Framework;

/// <summary>Which procedures the state machine has (full type names) and which one it enters first.</summary>
public sealed class ProcedureSettings
{
    /// <summary>Full type names (namespace, a full stop, the class name); also the order of the init hooks.</summary>
    public List<string> List { get; set; } = new();

    /// <summary>Full type name of the entrance procedure; it must be one of <see cref="List"/>.</summary>
    public string Entrance { get; set; } = "";

    internal static ProcedureSettings Read(JsonElement value)
    {
        var settings = new ProcedureSettings();
        foreach (var m in value.EnumerateObject())
        {
            switch (SettingsJson.Key(m))
            {
                case "list":
                    settings.List = SettingsJson.StringList(m)!;
                    break;
                case "entrance":
                    settings.Entrance = SettingsJson.String(m)!;
                    break;
            }
        }
        return settings;
    }
}
