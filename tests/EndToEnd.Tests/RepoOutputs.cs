namespace EndToEnd.Tests;

/// <summary>Build outputs of the checkout's other projects, in the configuration these tests were built in.</summary>
public static class RepoOutputs
{
    /// <summary>The checkout holding these tests.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary><paramref name="dll"/> in the output folder of the project in <paramref name="projectDir"/> (relative to the root).</summary>
    public static string Dll(string projectDir, string dll)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(Root, projectDir, "bin", here.Parent!.Name, here.Name, dll);
        if (!File.Exists(path))
            throw new FileNotFoundException("Build " + projectDir + " first.", path);
        return path;
    }
}
