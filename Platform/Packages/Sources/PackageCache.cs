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
    private readonly Lock _flushLock = new();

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
    /// complete on disk even after a power cut. Called by the downloader before it counts files as verified,
    /// and before a version is activated; does nothing when no file waits. The names committed, in order.
    /// </summary>
    /// <exception cref="CacheSyncException">The disk refused; the files not renamed yet stay at their temporary names, no longer recorded.</exception>
    public IReadOnlyList<string> FlushVerified()
    {
        lock (_flushLock)
        {
            string[] batch;
            lock (_verified)
            {
                batch = _verified.ToArray();
                _verified.Clear();
            }
            if (batch.Length == 0)
                return batch;
            var committed = 0;
            try
            {
                DiskSync.SyncFiles(Folder, batch.Select(TempPathOf).ToArray());
                for (; committed < batch.Length; committed++)
                    Commit(batch[committed]);
                DiskSync.SyncFolder(Folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The files not renamed lose their record and keep their temporary names: the next download
                // checks them again from their bytes, rather than a later flush renaming them on trust while
                // that download is reading or rewriting them. A renamed file whose name is lost comes back
                // under its temporary name.
                var name = batch[Math.Min(committed, batch.Length - 1)];
                throw new CacheSyncException(name, Folder + ": could not make the downloaded file " + name + " durable: " + ex.Message, ex);
            }
            return batch;
        }
    }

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
