using Plat.Engine;
using Plat.Framework;
using Plat.Packages;

namespace Quorvel.App;

/// <summary>Builds the scene the client starts in.</summary>
public static class FirstScene
{
    /// <summary>The scene file under Assets/Scenes that the launch begins in.</summary>
    public const string Name = "Main";

    /// <summary>
    /// Starts reading the first scene's file on a pool thread, which needs no world, so that it runs
    /// beside the world's build; <see cref="Load"/> takes its result.
    /// </summary>
    public static Task<ScenePlan> BeginRead()
    {
        // Data files name the entry by type; its module has to be loaded before the scene is read.
        GC.KeepAlive(typeof(GameEntry).Assembly);
        return Task.Run(() => SceneFile.Read(Name));
    }

    /// <summary>
    /// The resource module's settings from the framework's "packages" section, before the command line's
    /// overrides; without a key of their own, the key the build wrote beside the executable (the one that
    /// signed the built-in package).
    /// </summary>
    internal static PackageSettings PackageSettingsOf(FrameworkSettings? framework)
    {
        var settings = framework?.Section("packages", PackageSettings.JsonTypeInfo) ?? new PackageSettings();
        var shipped = Path.Combine(AppContext.BaseDirectory, "Settings", "packages.json");
        if (settings.ManifestPublicKey.Length == 0 && File.Exists(shipped))
            settings.ManifestPublicKey = PackageSettings.FromJsonSection(File.ReadAllText(shipped), "packages").ManifestPublicKey;
        return settings;
    }

    /// <summary>Tells the registry how to make the resource module, then loads the first scene read by <paramref name="read"/>.</summary>
    public static void Load(AppOptions options, Task<ScenePlan> read)
    {
        // Created when the entry component first asks for it, after the scene's settings object has loaded.
        Modules.RegisterFactory<IResourceModule>(() =>
        {
            var settings = PackageSettingsOf(Settings.Current);
            if (options.PlayMode is { } mode)
                settings.PlayMode = ToPlayMode(mode);
            if (options.Server is { } server)
                settings.HostUrl = server.AbsoluteUri;
            var module = new ResourceModule(settings);
            // Editor simulation loads no code module from the package: the process must hold the game logic already.
            if (settings.PlayMode == PlayMode.EditorSimulation)
                Procedure.EditorModules.LoadBuildOutput();
            return module;
        });
        // A fault in the file surfaces here as it would have from a read on this thread.
        read.GetAwaiter().GetResult().Spawn();
        EngineLog.Info("First scene loaded: " + Name + ".");
    }

    private static PlayMode ToPlayMode(PlayModeOption mode) => mode switch
    {
        PlayModeOption.Editor => PlayMode.EditorSimulation,
        PlayModeOption.Offline => PlayMode.Offline,
        PlayModeOption.Host => PlayMode.Host,
        PlayModeOption.Web => PlayMode.Web,
        _ => PlayMode.Custom,
    };
}
