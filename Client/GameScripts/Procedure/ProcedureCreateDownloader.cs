/*
 * Works out how much the patch has to fetch and picks the next step from that. After half a second
 * it creates the downloader: an empty one leads to ProcedureDownloadOver, a local-area network
 * leads straight to ProcedureDownloadFile, and every other reachability asks the player first. A
 * failed download can enter this procedure again, so such a retry works with a newly created
 * downloader.
 */
using System.Globalization;
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;

namespace Procedure;

/// <summary>Creates the patch downloader and decides whether to download at once, ask first, or skip the download.</summary>
public class ProcedureCreateDownloader : ProcedureBase
{
    private ProcedureFsm? _procedureOwner;
    /// <summary>
    /// Used here for its counts only; ProcedureDownloadFile takes the downloader from the resource
    /// module's Downloader property.
    /// </summary>
    private PatchDownloader? _downloader;
    private int _totalDownloadCount;
    private string _totalSizeMb = "";

    public override bool UseNativeDialog => false;

    protected override void OnEnter(ProcedureFsm owner)
    {
        _procedureOwner = owner;
        Log.Info("创建补丁下载器");
        LauncherMgr.SetStageProgress(0.15f, "创建补丁下载器...");
        CreateDownloader().Forget();
    }

    private async Task CreateDownloader()
    {
        await FrameTask.Delay(TimeSpan.FromSeconds(0.5));
        try
        {
            _downloader = _resourceModule.CreateDownloader();
        }
        catch (Exception ex)
        {
            // Without a downloader nothing would ever move on: the player may try again or quit.
            Log.Error("Create downloader failed: {0}", ex.Message);
            // Confirming runs the whole method again, delay included. The return below keeps the
            // size check from running without a new downloader.
            LauncherMgr.ShowMessageBox("Failed to create downloader : " + ex.Message, MessageShowType.TwoButton,
                LoadStyle.StyleEnum.Style_Default,
                () => CreateDownloader().Forget(),
                Application.Quit);
            return;
        }
        if (_downloader.TotalDownloadCount == 0)
        {
            Log.Info("Not found any download files !");
            ChangeState<ProcedureDownloadOver>(_procedureOwner!);
            return;
        }
        Log.Info("Found total {0} files that need download ！", _downloader.TotalDownloadCount);
        _totalDownloadCount = _downloader.TotalDownloadCount;
        // Bytes become units of 1,048,576 with a floor of 0.1, so a tiny patch never reads as 0.0:
        // 20,000 bytes are about 0.019 and give "0.1", while 5,242,880 bytes give "5.0".
        var size = Math.Clamp((float)_downloader.TotalDownloadBytes / 1048576f, 0.1f, float.MaxValue);
        _totalSizeMb = size.ToString("F1", CultureInfo.InvariantCulture);
        if (Application.InternetReachability == Reachability.LocalAreaNetwork)
        {
            Log.Info("WiFi, start download patch files, Total count {0} Total size {1}MB", _totalDownloadCount, _totalSizeMb);
            StartDownFile();
            return;
        }
        Log.Info("Not on a local-area network ({0}), asking before the download of {1}MB", Application.InternetReachability, _totalSizeMb);
        LauncherMgr.ShowMessageBox("检测到新的更新内容（共 " + _totalSizeMb + "MB）\n当前正在使用移动网络，是否继续下载？",
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_StartUpdate_Notice,
            StartDownFile,
            Application.Quit,
            null,
            "发现更新");
    }

    private void StartDownFile() => ChangeState<ProcedureDownloadFile>(_procedureOwner!);
}
