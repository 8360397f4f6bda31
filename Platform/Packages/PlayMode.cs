namespace Plat.Packages;

/// <summary>Where a package's files come from.</summary>
public enum PlayMode
{
    /// <summary>Straight from the Assets folder, grouped and tagged by the collection rules; no package files.</summary>
    EditorSimulation = 0,
    /// <summary>The built-in copy shipped with the app, nothing else.</summary>
    Offline = 1,
    /// <summary>Built-in copy, the cache in the data folder, and the patch server.</summary>
    Host = 2,
    /// <summary>The server only; nothing is kept on disk.</summary>
    Web = 3,
    /// <summary>Initialises like <see cref="Offline"/>.</summary>
    Custom = 4,
}
