using System.Collections.Concurrent;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// Downloads the patch files of the active manifest that are neither built in nor cached. Creating it
/// starts nothing; <see cref="Begin"/> starts as many workers as transfers are allowed at once, each
/// taking the next file as soon as its last one ended, so the frame rate never paces the transfers.
/// State, callbacks and completion belong to the main thread: once per frame, in the package step, the
/// downloader takes in the files that ended and reports progress. A file counts as downloaded once the
/// cache has made it durable. Verified files are synced in batches: a worker that ends a file syncs every
/// file waiting when the last sync began a quarter of a second ago or more and no other sync runs, and each
/// worker syncs what waits before it stops, so nothing waits once the workers have ended.
/// </summary>
public sealed class PatchDownloader : Operation
{
    private readonly FileTransfer[] _files;
    private readonly ConcurrentQueue<FileTransfer> _waiting = new();
    private readonly ConcurrentQueue<(FileTransfer Transfer, Exception? Error)> _ended = new();
    private readonly PackageCache? _cache;
    private readonly DownloadOptions? _options;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Dictionary<string, FileTransfer> _byName = new(StringComparer.Ordinal);
    private readonly Lock _batchLock = new();
    private long _lastFlush = Environment.TickCount64;
    private IDisposable? _step;
    private IDisposable? _worldEnd;
    private int _liveWorkers;
    private int _stopStarting;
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
        _files = new FileTransfer[files.Count];
        long held = 0;
        for (var i = 0; i < files.Count; i++)
        {
            _files[i] = new FileTransfer(files[i], cache!, options!);
            _byName[files[i].Name] = _files[i];
            held += _files[i].Received;
            TotalDownloadBytes += files[i].Size;
        }
        TotalDownloadCount = files.Count;
        // Partial files of earlier attempts are held from the start: the baseline, not progress of this download.
        CurrentDownloadBytes = _lastReportedBytes = held;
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

    /// <summary>Records the downloaded version as complete, off the main thread, once every file has arrived.</summary>
    internal Action? ActivateOffThread { get; init; }

    /// <summary>Makes the downloaded version the active one, on the main thread, right before the success is reported.</summary>
    internal Action? Activated { get; init; }

    /// <summary>Starts the download; it reports and ends in package steps of later frames. Later calls do nothing.</summary>
    public void Begin()
    {
        if (_begun || IsDone)
            return;
        _begun = true;
        // After the package step's own drain, so results handed over in a frame are seen in that frame.
        _step = World.Current.Schedule.Add(FrameStep.Downloads, "PatchDownloader.Tick", Tick);
        _worldEnd = World.Current.Get<DownloadSet>().Track(OnWorldReset);
        if (_files.Length == 0)
            return;
        if (CheckDiskSpace() is { } shortage)
        {
            RecordFailure(_files[0].Bundle.Name, shortage);
            return;
        }
        foreach (var f in _files)
            _waiting.Enqueue(f);
        var workers = Math.Min(_options!.MaxParallel, _files.Length);
        _liveWorkers = workers;
        var token = _cancel.Token;
        for (var i = 0; i < workers; i++)
            Task.Run(() => WorkAsync(token), CancellationToken.None);
    }

    private async Task WorkAsync(CancellationToken ct)
    {
        try
        {
            // Once a file has failed for good no worker takes another one.
            while (Volatile.Read(ref _stopStarting) == 0 && !ct.IsCancellationRequested && _waiting.TryDequeue(out var transfer))
            {
                try
                {
                    await transfer.RunAsync(ct).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    Volatile.Write(ref _stopStarting, 1);
                    _ended.Enqueue((transfer, ex));
                    continue;
                }
                if (Environment.TickCount64 - Interlocked.Read(ref _lastFlush) >= BatchMilliseconds)
                    FlushBatch(wait: false);
            }
        }
        finally
        {
            // What this worker verified is durable before it stops counting as live; after a world reset
            // nothing is renamed any more, and the files are checked again from their bytes next time.
            if (!ct.IsCancellationRequested)
                FlushBatch(wait: true);
            // After the last result is queued: the main thread reads this count before it drains the queue.
            Interlocked.Decrement(ref _liveWorkers);
        }
    }

    // Each sync of the file system costs a journal commit and waits for the writes in flight: few and large batches.
    private const long BatchMilliseconds = 250;

    /// <summary>Syncs the verified files waiting in the cache and hands them to the main thread as downloaded.</summary>
    private void FlushBatch(bool wait)
    {
        if (!wait && !_batchLock.TryEnter())
            return;
        if (wait)
            _batchLock.Enter();
        try
        {
            Interlocked.Exchange(ref _lastFlush, Environment.TickCount64);
            foreach (var name in _cache!.FlushVerified())
            {
                if (_byName.TryGetValue(name, out var t))
                    _ended.Enqueue((t, null));
            }
        }
        catch (CacheSyncException ex)
        {
            Volatile.Write(ref _stopStarting, 1);
            var failed = _byName.GetValueOrDefault(ex.FileName) ?? _files[0];
            _ended.Enqueue((failed, new TransferFailure(TransferFailureKind.Permanent, ex.Message)));
        }
        finally
        {
            _batchLock.Exit();
        }
    }

    private string? CheckDiskSpace()
    {
        var folder = _cache!.Folder;
        try
        {
            Directory.CreateDirectory(folder);
            long needed = 0;
            foreach (var t in _files)
                needed += t.Bundle.Size - t.Received;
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
        var workersDone = Volatile.Read(ref _liveWorkers) == 0;
        while (_ended.TryDequeue(out var ended))
        {
            if (ended.Error is null)
                CurrentDownloadCount++;
            else
                RecordFailure(ended.Transfer.Bundle.Name, ended.Error is TransferFailure f ? f.Message : PackageStep.ErrorText(ended.Error));
        }

        long bytes = 0;
        foreach (var t in _files)
            bytes += Math.Min(t.Received, t.Bundle.Size);
        CurrentDownloadBytes = Math.Max(CurrentDownloadBytes, bytes);
        if (CurrentDownloadBytes != _lastReportedBytes || CurrentDownloadCount != _lastReportedCount)
        {
            _lastReportedBytes = CurrentDownloadBytes;
            _lastReportedCount = CurrentDownloadCount;
            Report(OnProgress, new DownloadProgressReport(PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
        }

        if (workersDone)
            End();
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
        _worldEnd?.Dispose();
        _worldEnd = null;
        if (_firstFailure is not null)
        {
            ReportFailure();
            return;
        }
        if (ActivateOffThread is not { } activate)
        {
            Succeed();
            return;
        }
        // The version becomes the one in use only now that all its files are on disk and durable: what still
        // waits for a sync is synced before the version is marked complete. A failed sync fails the download
        // on the file it stopped at, a failure to record the version on the version file, so the player is
        // asked again instead of entering with the old version or one whose files a power cut could lose.
        PackageStep.RunOffThread(
            () =>
            {
                try
                {
                    _cache?.FlushVerified();
                }
                catch (CacheSyncException ex)
                {
                    return Task.FromResult<(string File, string Error)?>((ex.FileName, ex.Message));
                }
                activate();
                return Task.FromResult<(string File, string Error)?>(null);
            },
            unsynced =>
            {
                if (unsynced is { } f)
                {
                    RecordFailure(f.File, f.Error);
                    ReportFailure();
                    return;
                }
                Activated?.Invoke();
                Succeed();
            },
            error =>
            {
                RecordFailure(PackageFiles.VersionFile(PackageName), error);
                ReportFailure();
            });
    }

    private void ReportFailure()
    {
        var failure = _firstFailure!;
        Fail(failure.Error);
        Report(OnError, failure);
    }

    private void OnWorldReset()
    {
        // The world that asked for these files is gone; nothing may write into its folders any more.
        _worldEnd = null;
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
