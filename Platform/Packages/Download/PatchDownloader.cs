using System.Collections.Concurrent;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// Downloads the patch files of the active manifest that are neither built in nor cached. Creating it
/// starts nothing; <see cref="Begin"/> starts the transfers, at most the configured number at once, each
/// on the thread pool. Its state, callbacks and completion belong to the main thread: once per frame, in
/// the package step, it takes in finished files, starts the next ones and reports progress.
/// </summary>
public sealed class PatchDownloader : Operation
{
    private readonly Queue<FileTransfer> _waiting = new();
    private readonly List<FileTransfer> _running = new();
    private readonly ConcurrentQueue<(FileTransfer Transfer, Exception? Error)> _ended = new();
    private readonly PackageCache? _cache;
    private readonly DownloadOptions? _options;
    private readonly CancellationTokenSource _cancel = new();
    private IDisposable? _step;
    private long _finishedBytes;
    private long _waitingBytes;
    private long _lastReportedBytes;
    private int _lastReportedCount;
    private DownloadErrorReport? _firstFailure;
    private bool _begun;

    internal PatchDownloader(string packageName, IReadOnlyList<BundleInfo> files, PackageCache? cache, DownloadOptions? options)
    {
        PackageName = packageName;
        _cache = cache;
        _options = options;
        if (files.Count > 0 && (cache is null || options is null))
            throw new ArgumentException("files to download need a cache and a server");
        foreach (var f in files)
        {
            var transfer = new FileTransfer(f, cache!, options!);
            _waiting.Enqueue(transfer);
            _waitingBytes += transfer.Received;
            TotalDownloadBytes += f.Size;
        }
        TotalDownloadCount = files.Count;
        // Partial files of earlier attempts are held from the start: the baseline, not progress of this download.
        CurrentDownloadBytes = _lastReportedBytes = _waitingBytes;
    }

    /// <summary>The package whose files it fetches.</summary>
    public string PackageName { get; }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>Bytes to download.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files downloaded and verified so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes held so far: verified files, partial files and what the transfers in flight have written. Never decreases.</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Current bytes over total bytes; 1 when there is nothing to fetch.</summary>
    public float Progress => TotalDownloadBytes <= 0 ? 1f : (float)((double)CurrentDownloadBytes / TotalDownloadBytes);

    /// <summary>Called once, with the first failed file, after the transfers in flight have ended.</summary>
    public Action<DownloadErrorReport>? OnError { get; set; }

    /// <summary>Called in every frame in which the byte or file count changed.</summary>
    public Action<DownloadProgressReport>? OnProgress { get; set; }

    /// <summary>Starts the download; the first transfers begin at the next package step. Later calls do nothing.</summary>
    public void Begin()
    {
        if (_begun || IsDone)
            return;
        _begun = true;
        PackageStep.EnsureInstalled();
        // After the package step's own drain, so results handed over in a frame are seen in that frame.
        _step = GameLoop.AddStep(FramePhase.Packages, Tick, order: 10);
        GameLoop.WorldReset += OnWorldReset;
        if (_waiting.Count > 0 && CheckDiskSpace() is { } shortage)
        {
            var first = _waiting.Peek().Bundle.Name;
            _finishedBytes += _waitingBytes;
            _waitingBytes = 0;
            _waiting.Clear();
            RecordFailure(first, shortage);
        }
    }

    private string? CheckDiskSpace()
    {
        var folder = _cache!.Folder;
        try
        {
            Directory.CreateDirectory(folder);
            long needed = 0;
            foreach (var t in _waiting)
            {
                var partial = new FileInfo(_cache.TempPathOf(t.Bundle.Name));
                needed += t.Bundle.Size - (partial.Exists ? Math.Min(partial.Length, t.Bundle.Size) : 0);
            }
            var free = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
            // Some room beyond the files themselves for the file system's own bookkeeping.
            var margin = 1L << 20;
            if (free >= needed + margin)
                return null;
            return "Not enough free disk space for the update: " + ByteText(needed) + " needed in " + folder + ", " + ByteText(free) + " free";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return folder + ": the cache folder cannot be used: " + ex.Message;
        }
    }

    private void Tick()
    {
        while (_ended.TryDequeue(out var ended))
        {
            _running.Remove(ended.Transfer);
            if (ended.Error is null)
            {
                CurrentDownloadCount++;
                _finishedBytes += ended.Transfer.Bundle.Size;
            }
            else
            {
                // Bytes of a failed file stay on disk for the next attempt and stay counted.
                _finishedBytes += Math.Min(ended.Transfer.Received, ended.Transfer.Bundle.Size);
                RecordFailure(ended.Transfer.Bundle.Name, PackageStep.ErrorText(ended.Error));
            }
        }
        if (_firstFailure is null)
        {
            while (_waiting.Count > 0 && _running.Count < _options!.MaxParallel)
            {
                var next = _waiting.Dequeue();
                _waitingBytes -= next.Received;
                Start(next);
            }
        }

        var bytes = _finishedBytes + _waitingBytes;
        foreach (var t in _running)
            bytes += Math.Min(t.Received, t.Bundle.Size);
        CurrentDownloadBytes = Math.Max(CurrentDownloadBytes, Math.Min(bytes, TotalDownloadBytes));
        if (CurrentDownloadBytes != _lastReportedBytes || CurrentDownloadCount != _lastReportedCount)
        {
            _lastReportedBytes = CurrentDownloadBytes;
            _lastReportedCount = CurrentDownloadCount;
            Report(OnProgress, new DownloadProgressReport(PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
        }

        if (_running.Count > 0 || (_waiting.Count > 0 && _firstFailure is null))
            return;
        End();
    }

    private void Start(FileTransfer transfer)
    {
        _running.Add(transfer);
        var token = _cancel.Token;
        Task.Run(() => transfer.RunAsync(token), token).ContinueWith(
            t => _ended.Enqueue((transfer, t.IsCompletedSuccessfully ? null : (Exception?)t.Exception?.GetBaseException() ?? new OperationCanceledException())),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void RecordFailure(string fileName, string error)
    {
        if (_firstFailure is not null)
        {
            EngineLog.Warning("Patch file " + fileName + " failed as well: " + error);
            return;
        }
        _firstFailure = new DownloadErrorReport(PackageName, fileName, error);
        EngineLog.Error("Patch download of " + PackageName + " failed on " + fileName + ": " + error);
    }

    private void End()
    {
        _step?.Dispose();
        _step = null;
        GameLoop.WorldReset -= OnWorldReset;
        if (_firstFailure is { } failure)
        {
            Fail(failure.Error);
            Report(OnError, failure);
        }
        else
        {
            Succeed();
        }
    }

    private void OnWorldReset()
    {
        // The world that asked for these files is gone; nothing may write into its folders any more.
        GameLoop.WorldReset -= OnWorldReset;
        _step = null;
        _cancel.Cancel();
    }

    private static void Report<T>(Action<T>? callback, T report)
    {
        if (callback is null)
            return;
        try
        {
            callback(report);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static string ByteText(long n) =>
        (n / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
