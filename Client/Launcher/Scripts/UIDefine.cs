using Plat.Engine;

namespace Launcher;

/// <summary>Ids of the launcher windows and the registration of their templates.</summary>
public class UIDefine
{
    public static readonly string UILoadUpdate = "UILoadUpdate";
    public static readonly string UILoadTip = "UILoadTip";

    /// <summary>Adds each window id with its template path "AssetLoad/" + id; ids already present keep theirs.</summary>
    public static void RegisterUI(Dictionary<string, string>? list)
    {
        if (list is null)
        {
            EngineLog.Error("[UIManager]list is null");
            return;
        }
        list.TryAdd(UILoadUpdate, "AssetLoad/" + UILoadUpdate);
        list.TryAdd(UILoadTip, "AssetLoad/" + UILoadTip);
    }
}
