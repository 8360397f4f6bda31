using System.Collections.Concurrent;

namespace Plat.Packages;

/// <summary>
/// A package's cache folder in the user's data folder. Files are content-addressed or named by version,
/// and every write goes to a temporary name first and is renamed only when complete, so a crash or a
/// failed check never leaves a half-written file under a real name.
/// </summary>
public sealed class PackageCache(string folder)
{
    /// <summary>Suffix of files still being written; never read as package files.</summary>
    public const string TempSuffix = ".part";

    private readonly ConcurrentDictionary<string, bool> _damaged = new(StringComparer.Ordinal);
    private readonly List<string> _verified = new();
    private readonly Lock _syncLock = new();
    private readonly Lock _commitLock = new();
    private bool _namesPending;

    /// <summary>The cache folder.</summary>
    public string Folder { get; } = folder;

    /// <summary>The full path of a cached file; <paramref name="fileName"/> must already have passed <see cref="NameRules"/>.</summary>
    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>The temporary path a file is written to before <see cref="Commit"/>.</summary>
    public string TempPathOf(string fileName) => Path.Combine(Folder, fileName + TempSuffix);

    public bool Contains(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>Writes a whole file under its temporary name, then renames it into place.</summary>
    public void WriteAtomically(string fileName, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Folder);
        var temp = TempPathOf(fileName);
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        Commit(fileName);
    }

    /// <summary>Moves a finished temporary file into place, replacing an older copy.</summary>
    public void Commit(string fileName)
    {
        File.Move(TempPathOf(fileName), PathOf(fileName), overwrite: true);
        _damaged.TryRemove(fileName, out _);
    }

    /// <summary>
    /// Drops a cached file whose bytes failed their check when read. It counts as missing from then on, even
    /// where the file system refused the removal, until a fresh copy is committed.
    /// </summary>
    public void MarkDamaged(string fileName)
    {
        _damaged[fileName] = true;
        Remove(fileName);
    }

    /// <summary>Whether a file was found damaged in this run and not fetched again since.</summary>
    public bool IsDamaged(string fileName) => _damaged.ContainsKey(fileName);

    /// <summary>The files found damaged in this run and not fetched again since, in name order.</summary>
    public string[] Damaged() => _damaged.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Records a file complete at its temporary name, its size and hash checked. It keeps that name, and so is
    /// checked again from its bytes should the process or the machine stop first, until <see cref="FlushVerified"/>.
    /// </summary>
    public void AddVerified(string fileName)
    {
        lock (_verified)
            _verified.Add(fileName);
    }

    /// <summary>
    /// Makes the files recorded by <see cref="AddVerified"/> durable as one batch: their data is synced to the
    /// disk, then they are renamed into place and the folder is synced. A file under its real name is thus
    /// complete on disk even after a power cut. Called before a version is activated; does nothing when no
    /// file waits and no earlier rename waits for its folder sync. The names committed, in order.
    /// </summary>
    /// <exception cref="CacheSyncException">The disk refused; the files not renamed yet stay at their temporary names, no longer recorded.</exception>
    public IReadOnlyList<string> FlushVerified()
    {
        var batch = SyncVerified();
        CommitSynced(batch);
        SyncNames();
        return batch;
    }

    /// <summary>
    /// The first half of <see cref="FlushVerified"/>: syncs the data of the files waiting and hands them over,
    /// still at their temporary names, for <see cref="CommitSynced"/>. Empty when no file waits.
    /// </summary>
    /// <exception cref="CacheSyncException">The disk refused; the batch's files lose their record and keep their temporary names.</exception>
    public string[] SyncVerified()
    {
        lock (_syncLock)
        {
            string[] batch;
            lock (_verified)
            {
                batch = _verified.ToArray();
                _verified.Clear();
            }
            if (batch.Length == 0)
                return batch;
            try
            {
                DiskSync.SyncFiles(Folder, batch.Select(TempPathOf).ToArray());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw SyncFailure(batch[0], ex);
            }
            return batch;
        }
    }

    /// <summary>
    /// Renames a batch that <see cref="SyncVerified"/> made durable into place. Its data is on the disk before
    /// its names change, so a name that survives a power cut always has its bytes; a rename that does not survive
    /// leaves the temporary name, checked again from its bytes. The names become durable with the next sync of
    /// the file system or <see cref="SyncNames"/>, which activation waits for.
    /// </summary>
    /// <exception cref="CacheSyncException">A rename failed; the files from it on stay at their temporary names, no longer recorded.</exception>
    public void CommitSynced(IReadOnlyList<string> batch)
    {
        if (batch.Count == 0)
            return;
        lock (_commitLock)
        {
            _namesPending = true;
            var committed = 0;
            try
            {
                for (; committed < batch.Count; committed++)
                    Commit(batch[committed]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The files not renamed lose their record and keep their temporary names: the next download
                // checks them again from their bytes, rather than a later flush renaming them on trust while
                // that download is reading or rewriting them.
                throw SyncFailure(batch[committed], ex);
            }
        }
    }

    /// <summary>Syncs the folder when files were renamed into it since its last sync, so their names survive a power cut.</summary>
    /// <exception cref="CacheSyncException">The disk refused.</exception>
    public void SyncNames()
    {
        lock (_commitLock)
        {
            if (!_namesPending)
                return;
            try
            {
                DiskSync.SyncFolder(Folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new CacheSyncException("", Folder + ": could not make the names of the downloaded files durable: " + ex.Message, ex);
            }
            _namesPending = false;
        }
    }

    private CacheSyncException SyncFailure(string name, Exception ex) =>
        new(name, Folder + ": could not make the downloaded file " + name + " durable: " + ex.Message, ex);

    /// <summary>Removes a cached file, ignoring one that cannot be removed.</summary>
    public void Remove(string fileName)
    {
        try
        {
            File.Delete(PathOf(fileName));
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>A batch of verified files could not be made durable; <see cref="FileName"/> is the file it stopped at.</summary>
public sealed class CacheSyncException(string fileName, string message, Exception inner) : IOException(message, inner)
{
    public string FileName { get; } = fileName;
}
