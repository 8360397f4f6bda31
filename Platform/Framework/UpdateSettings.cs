using System.Text.Json;
using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// Update settings: the hot-update modules and how to find them, and the update policy. The defaults
/// are the record's own; the project's settings file supplies the values in use.
/// </summary>
public sealed class UpdateSettings
{
    /// <summary>Record defaults.</summary>
    public UpdateSettings()
    {
        HotUpdateEnabled = true;
        HotUpdateModules = [.. DefaultHotUpdateModules];
        MetadataModules = ["mscorlib.dll", "System.dll", "System.Core.dll", "Plat.Framework.dll", "Plat.Tasks.dll", "Plat.Packages.dll"];
        MainModuleFileName = "GameLogic.dll";
        ModuleAssetFolder = "AssetRaw/DLL";
        ModuleAssetExtension = ".bytes";
        UpdateStyle = UpdateStyle.Force;
        UpdateNotice = UpdateNotice.Notice;
    }

    /// <summary>The hot-update modules a settings file without its own list gets; the app names its game library here.</summary>
    public static IReadOnlyList<string> DefaultHotUpdateModules { get; set; } = [];

    /// <summary>The hot-update switch.</summary>
    public bool HotUpdateEnabled { get; set; }

    /// <summary>File names of the hot-update code modules, in load order.</summary>
    public List<string> HotUpdateModules { get; set; }

    /// <summary>File names of the modules whose metadata is loaded.</summary>
    public List<string> MetadataModules { get; set; }

    /// <summary>File name that recognises the main logic module.</summary>
    public string MainModuleFileName { get; set; }

    /// <summary>Folder of the module text assets under "Assets".</summary>
    public string ModuleAssetFolder { get; set; }

    /// <summary>Appended to a module's file name to name its text asset.</summary>
    public string ModuleAssetExtension { get; set; }

    /// <summary>Force or optional; the launcher overwrites it in memory after a version request.</summary>
    public UpdateStyle UpdateStyle { get; set; }

    /// <summary>Whether to ask before an optional update is skipped.</summary>
    public UpdateNotice UpdateNotice { get; set; }

    internal static UpdateSettings Read(JsonElement value)
    {
        var settings = new UpdateSettings();
        foreach (var m in value.EnumerateObject())
        {
            switch (SettingsJson.Key(m))
            {
                case "hotupdateenabled":
                    settings.HotUpdateEnabled = SettingsJson.Boolean(m);
                    break;
                case "hotupdatemodules":
                    settings.HotUpdateModules = SettingsJson.StringList(m)!;
                    break;
                case "metadatamodules":
                    settings.MetadataModules = SettingsJson.StringList(m)!;
                    break;
                case "mainmodulefilename":
                    settings.MainModuleFileName = SettingsJson.String(m)!;
                    break;
                case "moduleassetfolder":
                    settings.ModuleAssetFolder = SettingsJson.String(m)!;
                    break;
                case "moduleassetextension":
                    settings.ModuleAssetExtension = SettingsJson.String(m)!;
                    break;
                case "updatestyle":
                    settings.UpdateStyle = SettingsJson.Enum<UpdateStyle>(m);
                    break;
                case "updatenotice":
                    settings.UpdateNotice = SettingsJson.Enum<UpdateNotice>(m);
                    break;
            }
        }
        return settings;
    }
}
