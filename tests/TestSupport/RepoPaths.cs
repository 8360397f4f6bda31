namespace Quorvel.TestSupport;

/// <summary>Folders of the checkout the tests were built from.</summary>
public static class RepoPaths
{
    /// <summary>The checkout's root: the folder above the test binaries that holds the solution file.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The project's own Assets folder (templates, art, shaders, settings).</summary>
    public static string Assets => Path.Combine(Root, "Assets");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
    }
}
