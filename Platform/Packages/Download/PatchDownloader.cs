using System.Collections.Concurrent;
using System.Diagnostics;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>
/// Downloads the patch files of the active manifest that are neither built in nor cached. Creating it
/// starts nothing; <see cref="Begin"/> starts as many workers as transfers are allowed at once, each
/// taking the next file as soon as its last one ended, so the frame rate never paces the transfers.
/// State, callbacks and completion belong to the main thread: once per frame, in the package step, the
/// downloader takes in the files that ended and reports progress. A file counts as downloaded once its
/// bytes are durable and it has its real name. Verified files are made durable in batches beside the
/// workers by two stages: a syncer syncs the data of whatever waits (at most one sync of the file system
/// per <see cref="MinSyncGap"/> while the transfers run), and a committer renames each synced batch into
/// place while the next one syncs. Once the workers have ended the syncer syncs the rest at once; the
/// committer renames it, syncs the folder so every name is durable and, when every file arrived, activates
/// the version, so the download's end costs the last files' sync and renames and the version's small
/// writes, not a wait for a frame.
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
    private static readonly TimeSpan MinSyncGap = TimeSpan.FromMilliseconds(10);
    private readonly SemaphoreSlim _verifiedWaiting = new(0);
    private readonly TaskCompletionSource _workersEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string[]> _synced = new();
    private readonly SemaphoreSlim _syncedWaiting = new(0);
    private IDisposable? _step;
    private IDisposable? _worldEnd;
    private int _liveWorkers;
    private int _stopStarting;
    private long _lastReportedBytes;
    private int _lastReportedCount;
    private DownloadErrorReport? _firstFailure;
    private bool _begun;
    private int _syncerDone;
    private int _flusherDone;
    private (string File, string Error)? _activationFailure;

    /// <param name="cacheLengths">The cache folder's file lengths by name, as the plan listed them; null to list them here.</param>
    internal PatchDownloader(string packageName, IReadOnlyList<BundleInfo> files, PackageCache? cache, DownloadOptions? options, IReadOnlyDictionary<string, long>? cacheLengths = null)
    {
        PackageName = packageName;
        _cache = cache;
        _options = options;
        if (files.Count > 0 && (cache is null || options is null))
            throw new ArgumentException("files to download need a cache and a server");
        _files = new FileTransfer[files.Count];
        long held = 0;
        // One listing of the cache folder gives the partial files' lengths, rather than one look-up per file.
        var lengths = files.Count == 0 ? null : cacheLengths ?? DownloadPlan.FileLengths(cache!.Folder);
        for (var i = 0; i < files.Count; i++)
        {
            long? partial = lengths is null ? null : lengths.GetValueOrDefault(files[i].Name + PackageCache.TempSuffix);
            _files[i] = new FileTransfer(files[i], cache!, options!, partial);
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
        if (_files.Length > 0 && CheckDiskSpace() is { } shortage)
        {
            RecordFailure(_files[0].Bundle.Name, shortage);
            _flusherDone = 1;
            return;
        }
        foreach (var f in _files)
            _waiting.Enqueue(f);
        var workers = _files.Length == 0 ? 0 : Math.Min(_options!.MaxParallel, _files.Length);
        _liveWorkers = workers;
        var token = _cancel.Token;
        for (var i = 0; i < workers; i++)
            Task.Run(() => WorkAsync(token), CancellationToken.None);
        if (workers == 0 && ActivateOffThread is null)
        {
            _flusherDone = 1;
            return;
        }
        Task.Run(() => SyncAsync(token), CancellationToken.None);
        Task.Run(() => CommitAsync(token), CancellationToken.None);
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
                _verifiedWaiting.Release();
            }
        }
        finally
        {
            // After this worker's last file was recorded with the cache: the syncer reads this count before
            // it takes what waits, so nothing recorded is left behind when it sees no live worker.
            if (Interlocked.Decrement(ref _liveWorkers) == 0)
                _workersEnded.TrySetResult();
            _verifiedWaiting.Release();
        }
    }

    /// <summary>
    /// Syncs the data of what the workers verified, batch after batch, until they have ended and nothing waits,
    /// handing each synced batch to <see cref="CommitAsync"/>, so one batch's renames overlap the next one's sync.
    /// </summary>
    private async Task SyncAsync(CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var last = Volatile.Read(ref _liveWorkers) == 0;
                var started = Stopwatch.GetTimestamp();
                var synced = SyncBatch();
                if (last)
                    return;
                // A sync of the file system holds up every writer in it, the transfers' own files included, so
                // syncs back to back would slow the transfers they wait for; the last one goes as soon as they end.
                var left = MinSyncGap - Stopwatch.GetElapsedTime(started);
                if (synced && left > TimeSpan.Zero)
                    await Task.WhenAny(Task.Delay(left, ct), _workersEnded.Task).ConfigureAwait(false);
                await _verifiedWaiting.WaitAsync(ct).ConfigureAwait(false);
                // One wake-up per file: a sync takes every file waiting, so the wake-ups it covered are dropped.
                while (_verifiedWaiting.Wait(0))
                {
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // After the last batch was handed over: the committer reads this before it takes what waits.
            Volatile.Write(ref _syncerDone, 1);
            _syncedWaiting.Release();
        }
    }

    /// <summary>
    /// Renames the synced batches into place and hands their files to the main thread as downloaded; once the
    /// syncs have ended, makes the names durable and, when no file failed, records the version as complete.
    /// After a world reset nothing is renamed or recorded any more: the files keep their temporary names and
    /// are checked again from their bytes next time.
    /// </summary>
    private async Task CommitAsync(CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var last = Volatile.Read(ref _syncerDone) == 1;
                while (!ct.IsCancellationRequested && _synced.TryDequeue(out var batch))
                    CommitBatch(batch);
                if (last)
                {
                    if (Volatile.Read(ref _stopStarting) == 0 && !ct.IsCancellationRequested && SyncNames())
                        Activate();
                    return;
                }
                await _syncedWaiting.WaitAsync(ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            Volatile.Write(ref _flusherDone, 1);
        }
    }

    private void Activate()
    {
        if (ActivateOffThread is not { } activate)
            return;
        // The version becomes complete only now that all its files are on disk and durable. A failure to record
        // it fails the download on the version file, so the player is asked again instead of entering with the
        // old version or one whose files a power cut could lose.
        try
        {
            activate();
        }
        catch (Exception ex)
        {
            _activationFailure = (PackageFiles.VersionFile(PackageName), PackageStep.ErrorText(ex));
        }
    }

    /// <summary>Syncs the data of what waits and hands it to the committer; whether the disk was synced.</summary>
    private bool SyncBatch()
    {
        try
        {
            var batch = _cache!.SyncVerified();
            if (batch.Length == 0)
                return false;
            _synced.Enqueue(batch);
            _syncedWaiting.Release();
        }
        catch (CacheSyncException ex)
        {
            SyncFailed(ex);
        }
        return true;
    }

    /// <summary>Renames a synced batch into place and hands its files to the main thread as downloaded.</summary>
    private void CommitBatch(string[] batch)
    {
        try
        {
            _cache!.CommitSynced(batch);
            foreach (var name in batch)
            {
                if (_byName.TryGetValue(name, out var t))
                    _ended.Enqueue((t, null));
            }
        }
        catch (CacheSyncException ex)
        {
            SyncFailed(ex);
        }
    }

    private bool SyncNames()
    {
        try
        {
            _cache!.SyncNames();
            return true;
        }
        catch (CacheSyncException ex)
        {
            SyncFailed(ex);
            return false;
        }
    }

    private void SyncFailed(CacheSyncException ex)
    {
        Volatile.Write(ref _stopStarting, 1);
        var failed = _byName.GetValueOrDefault(ex.FileName) ?? _files[0];
        _ended.Enqueue((failed, new TransferFailure(TransferFailureKind.Permanent, ex.Message)));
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
        // Read before the queue is drained: the flusher queues its last results before it says it is done.
        var flushed = Volatile.Read(ref _flusherDone) == 1;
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

        if (flushed)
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
        if (_activationFailure is { } f)
        {
            RecordFailure(f.File, f.Error);
            ReportFailure();
            return;
        }
        if (ActivateOffThread is not null)
            Activated?.Invoke();
        Succeed();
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
