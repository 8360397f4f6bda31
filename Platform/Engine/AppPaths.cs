namespace Plat.Engine;

/// <summary>Folders the client reads from and writes to.</summary>
public static class AppPaths
{
    private static string? _persistent;
    private static string? _builtIn;
    private static string? _assets;

    /// <summary>Where the project's data folder (Resources, Scenes, Settings, Shaders, Fonts) is.</summary>
    public static string AssetsRoot
    {
        get => _assets ??= FindAssets();
        set => _assets = value;
    }

    /// <summary>The read-only copy shipped with the app: the built-in package lives under it.</summary>
    public static string BuiltInReadOnly
    {
        get => _builtIn ??= Path.Combine(AppContext.BaseDirectory, "BuiltIn");
        set => _builtIn = value;
    }

    /// <summary>The user's writable data folder: preferences and the package cache.</summary>
    public static string PersistentData
    {
        get => _persistent ??= DefaultPersistent();
        set => _persistent = value;
    }

    /// <summary>The data folder's name under the user's local application data; the app names it.</summary>
    public static string DataFolderName { get; set; } = "client";

    /// <summary>An environment variable that, when set, names the data folder instead; the app names it.</summary>
    public static string? DataDirVariable { get; set; }

    private static string DefaultPersistent()
    {
        var env = DataDirVariable is { Length: > 0 } variable ? Environment.GetEnvironmentVariable(variable) : null;
        if (!string.IsNullOrEmpty(env))
            return env;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(local, DataFolderName);
    }

    private static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources")))
                return candidate;
        }
        return beside;
    }
}
