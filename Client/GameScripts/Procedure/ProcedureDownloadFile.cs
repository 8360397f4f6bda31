using System.Globalization;
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;

namespace Procedure;

/// <summary>Runs the patch download with a label of size, speed and remaining time; a failure offers a retry.</summary>
public class ProcedureDownloadFile : ProcedureBase
{
    private ProcedureFsm? _procedureOwner;
    private float _lastUpdateDownloadedSize;
    private float _totalSpeed;
    private int _speedSampleCount;
    private double _lastSampleTime;

    public override bool UseNativeDialog => false;

    protected override void OnEnter(ProcedureFsm owner)
    {
        _procedureOwner = owner;
        // A retry measures its own downloader: samples of an earlier attempt would skew the new mean.
        _lastUpdateDownloadedSize = 0;
        _totalSpeed = 0;
        _speedSampleCount = 0;
        _lastSampleTime = FrameTime.UnscaledTime;
        Log.Info("开始下载更新文件！");
        LauncherMgr.SetStageProgress(0.15f, "开始下载更新文件...");
        BeginDownload().Forget();
    }

    private async Task BeginDownload()
    {
        var downloader = _resourceModule.Downloader
            ?? throw new InvalidOperationException("No patch downloader has been created");
        // Partial files from an earlier attempt count as held from the start; they did not arrive now.
        _lastUpdateDownloadedSize = downloader.CurrentDownloadBytes;
        downloader.OnError = OnDownloadErrorCallback;
        downloader.OnProgress = OnDownloadProgressCallback;
        downloader.Begin();
        await downloader;
        if (downloader.Status == OpStatus.Succeeded)
            ChangeState<ProcedureDownloadOver>(_procedureOwner!);
    }

    private void OnDownloadProgressCallback(DownloadProgressReport report)
    {
        var current = ((float)report.CurrentBytes / 1048576f).ToString("F1", CultureInfo.InvariantCulture);
        var total = ((float)report.TotalBytes / 1048576f).ToString("F1", CultureInfo.InvariantCulture);
        var ratio = _resourceModule.Downloader?.Progress ?? report.Progress;
        var speed = CurrentSpeed;
        var speedText = ByteSize.Format((long)speed);
        var remaining = GetRemainingTime(report.TotalBytes, report.CurrentBytes, speed);
        var label = string.Format(CultureInfo.InvariantCulture, "正在更新 {0}MB/{1}MB  {2}/s  剩余 {3}", current, total, speedText, remaining);
        LauncherMgr.SetStageProgress(0.15f, 0.55f, ratio, label);
        Log.Info("正在更新，已更新 {0}/{1} ({2:F2}%) {3}", report.CurrentCount, report.TotalCount, ratio * 100f, label);
    }

    private void OnDownloadErrorCallback(DownloadErrorReport report) =>
        AskToDownloadAgain("Patch download stopped", report.FileName, () => ChangeState<ProcedureCreateDownloader>(_procedureOwner!));

    /// <summary>The download-failure box: OK runs <paramref name="retry"/> (back to the downloader creation), Cancel quits.</summary>
    internal static void AskToDownloadAgain(string why, string fileName, Action retry)
    {
        var text = "Failed to download file : " + fileName;
        Log.Warning("{0}, asking the player to retry or quit: {1}", why, text);
        LauncherMgr.ShowMessageBox(text, MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Default,
            retry,
            Application.Quit);
    }

    /// <summary>One sample per read: bytes since the previous sample over the real time since it; answers the running mean.</summary>
    private float CurrentSpeed
    {
        get
        {
            var now = FrameTime.UnscaledTime;
            // Real time, so neither the game's time scale nor the spacing of progress reports distorts a sample.
            var dt = MathF.Max((float)(now - _lastSampleTime), 0.01f);
            _lastSampleTime = now;
            var downloaded = (float)(_resourceModule.Downloader?.CurrentDownloadBytes ?? 0);
            var sample = (downloaded - _lastUpdateDownloadedSize) / dt;
            _totalSpeed += sample;
            _lastUpdateDownloadedSize = downloaded;
            _speedSampleCount++;
            return _totalSpeed / _speedSampleCount;
        }
    }

    /// <summary>"mm:ss" below an hour, "h:mm:ss" from an hour on; 00:00 without a speed.</summary>
    private string GetRemainingTime(long totalBytes, long currentBytes, float speed)
    {
        var seconds = 0;
        if (speed > 0)
        {
            var quotient = (float)(totalBytes - currentBytes) / speed;
            // A float beyond the integer range would wrap when converted; it is held at the largest value.
            seconds = quotient >= int.MaxValue ? int.MaxValue : quotient > 0 ? (int)quotient : 0;
        }
        var hours = seconds / 3600;
        var minutes = seconds / 60 % 60;
        var secs = seconds % 60;
        return hours > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }
}
