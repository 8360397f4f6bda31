using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plat.Packages;

/// <summary>
/// Getting written files onto the disk in few steps. On Linux the kernel is asked to start writing a file's
/// pages as they are written, and a batch is made durable by one sync of the file system and one of the
/// folder, instead of one flush per file; elsewhere each file is flushed on its own.
/// </summary>
internal static partial class DiskSync
{
    private const uint SyncFileRangeWrite = 2;
    private const int ReadOnly = 0;

    /// <summary>Asks the kernel to start writing a range of a file now; only a hint, so failures are ignored.</summary>
    public static void StartWriteback(SafeFileHandle file, long offset, long count)
    {
        if (OperatingSystem.IsLinux())
            _ = SyncFileRange(file, offset, count, SyncFileRangeWrite);
    }

    /// <summary>Makes the data of <paramref name="paths"/>, all in <paramref name="folder"/>, durable.</summary>
    /// <exception cref="IOException">The system could not write them.</exception>
    public static void SyncFiles(string folder, IReadOnlyList<string> paths)
    {
        if (paths.Count == 0)
            return;
        if (OperatingSystem.IsLinux())
        {
            using var dir = OpenFolder(folder);
            if (SyncFileSystem(dir) != 0)
                throw new IOException(folder + ": syncing the file system failed (errno " + Marshal.GetLastPInvokeError() + ")");
            return;
        }
        foreach (var path in paths)
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite);
            RandomAccess.FlushToDisk(file);
        }
    }

    /// <summary>Makes the names in a folder durable (renames into it); a no-op where folders cannot be opened.</summary>
    /// <exception cref="IOException">The system could not write the folder.</exception>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = OpenFolder(folder);
        if (FileSync(dir) != 0)
            throw new IOException(folder + ": syncing the folder failed (errno " + Marshal.GetLastPInvokeError() + ")");
    }

    private static SafeFileHandle OpenFolder(string folder)
    {
        var fd = Open(folder, ReadOnly);
        if (fd < 0)
            throw new IOException(folder + ": cannot open the folder (errno " + Marshal.GetLastPInvokeError() + ")");
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(SafeFileHandle fd, long offset, long count, uint flags);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFileSystem(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
