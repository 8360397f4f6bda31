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
