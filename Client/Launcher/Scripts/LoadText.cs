using Plat.Engine;

namespace Launcher;

/// <summary>The one text table of the process; most of its texts can be taken over from a JSON text asset.</summary>
public class LoadText : TextMode
{
    private static LoadText? _instance;

    /// <summary>The shared table, created with every default on first use.</summary>
    public static LoadText Instance => _instance ??= new LoadText();

    /// <summary>A fresh world starts from the defaults again.</summary>
    internal static void Reset() => _instance = null;

    /// <summary>
    /// Takes the first 46 texts (up to <c>Label_Btn_Package</c>) over from the asset's JSON; the last nine
    /// are never replaced. A missing asset, or text that gives no table, changes nothing.
    /// </summary>
    public void InitConfigData(TextAsset? asset)
    {
        // Covers a null asset as well as one that is no longer alive.
        if (!asset.Alive())
            return;
        // Parsing finishes before the first assignment, so a failed parse cannot leave the table
        // half replaced.
        var t = Json.FromJson<TextMode>(asset.Text);
        if (t is null)
            return;
        // Each text is copied unchecked, so a null or empty value in the parsed table replaces the
        // current text too. A text added to TextMode can be overridden from the asset only if it
        // gets a line here.
        Label_Load_Progress = t.Label_Load_Progress;
        Label_Load_FirstUnpack = t.Label_Load_FirstUnpack;
        Label_Load_Unpacking = t.Label_Load_Unpacking;
        Label_Load_Checking = t.Label_Load_Checking;
        Label_Load_Checked = t.Label_Load_Checked;
        Label_Load_Package = t.Label_Load_Package;
        Label_Load_Plantform = t.Label_Load_Plantform;
        Label_Load_Notice = t.Label_Load_Notice;
        Label_Load_Force = t.Label_Load_Force;
        Label_Load_Force_WIFI = t.Label_Load_Force_WIFI;
        Label_Load_Force_NO_WIFI = t.Label_Load_Force_NO_WIFI;
        Label_Load_Error = t.Label_Load_Error;
        Label_Load_FirstEntrerGame_Error = t.Label_Load_FirstEntrerGame_Error;
        Label_Load_UnpackComplete = t.Label_Load_UnpackComplete;
        Label_Load_UnPackError = t.Label_Load_UnPackError;
        // ProcedurePreload uses this as a format string with one argument, the percentage: at half
        // done, {0} becomes 50. A replacement that refers to {1} would make string.Format throw
        // during the preload.
        Label_Load_Load_Progress = t.Label_Load_Load_Progress;
        Label_Load_Download_Progress = t.Label_Load_Download_Progress;
        // Shown as it is once the preload ratio reaches 1, without formatting, so braces in it
        // would appear literally.
        Label_Load_Load_Complete = t.Label_Load_Load_Complete;
        Label_Load_Init = t.Label_Load_Init;
        Label_Net_UnReachable = t.Label_Net_UnReachable;
        Label_Net_ReachableViaCarrierDataNetwork = t.Label_Net_ReachableViaCarrierDataNetwork;
        Label_Net_Error = t.Label_Net_Error;
        Label_Net_Changed = t.Label_Net_Changed;
        Label_Data_Empty = t.Label_Data_Empty;
        Label_Memory_Low = t.Label_Memory_Low;
        Label_Memory_Low_Load = t.Label_Memory_Low_Load;
        Label_Memory_UnZip_Low = t.Label_Memory_UnZip_Low;
        Label_App_id = t.Label_App_id;
        Label_Res_id = t.Label_Res_id;
        Label_Clear_Comfirm = t.Label_Clear_Comfirm;
        Label_RestartApp = t.Label_RestartApp;
        Label_DownLoadFailed = t.Label_DownLoadFailed;
        Label_ClearConfig = t.Label_ClearConfig;
        Label_RegionInfoIllegal = t.Label_RegionInfoIllegal;
        Label_RemoteUrlisNull = t.Label_RemoteUrlisNull;
        Label_FirstPackageNotFound = t.Label_FirstPackageNotFound;
        Label_RequestReginInfo = t.Label_RequestReginInfo;
        Label_RequestTimeOut = t.Label_RequestTimeOut;
        Label_Region_ArgumentError = t.Label_Region_ArgumentError;
        Label_Region_IndexOutOfRange = t.Label_Region_IndexOutOfRange;
        Label_Region_NonConfigApplication = t.Label_Region_NonConfigApplication;
        Label_Region_SystemError = t.Label_Region_SystemError;
        Label_PreventionOfAddiction = t.Label_PreventionOfAddiction;
        // LoadStyle.OnCreate reads the three button captions, so they have to be taken over before
        // the message box is created to appear on it.
        Label_Btn_Update = t.Label_Btn_Update;
        Label_Btn_Ignore = t.Label_Btn_Ignore;
        Label_Btn_Package = t.Label_Btn_Package;
    }
}
