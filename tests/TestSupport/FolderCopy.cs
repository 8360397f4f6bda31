namespace Quorvel.TestSupport;

/// <summary>Copies of whole folders on disk, for set-ups that start from the app's own files.</summary>
public static class FolderCopy
{
    /// <summary>Copies every folder and file below <paramref name="from"/> into <paramref name="to"/>; a file already there is an error.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
