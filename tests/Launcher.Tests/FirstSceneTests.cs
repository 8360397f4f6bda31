/*
 * Loads the real Main scene with its settings and follows the launch for one frame. The
 * constructor must register the offline resource module and redirect the data folder before the
 * scene loads, because the procedures use both once they run.
 */
using Launcher;
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Procedure;

namespace Launcher.Tests;

/// <summary>The project's first scene and settings, as the client starts them.</summary>
public sealed class FirstSceneTests : LauncherWorld
{
    /// <summary>
    /// A unique path that is not created here, so the launch starts without any saved data.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "launcher-scene-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldData = AppPaths.PersistentData;

    public FirstSceneTests()
    {
        AppPaths.PersistentData = _data;
        Modules.RegisterFactory<IResourceModule>(() => new ResourceModule(new PackageSettings { PlayMode = PlayMode.Offline }));
    }

    public override void Dispose()
    {
        base.Dispose();
        AppPaths.PersistentData = _oldData;
        // The folder exists only if the run wrote to it.
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void The_first_scene_starts_the_launch_on_a_fresh_data_folder_in_chinese_simplified()
    {
        _ = typeof(GameEntry); // the entry's module must be loaded for the scene to name its type

        var roots = SceneFile.Load("Main");
        Assert.Equal(["Framework", "GameEntry", "UIRoot"], roots.Select(r => r.Name));
        Assert.NotNull(Scene.FindByPath("UIRoot/UICanvas"));
        // The list holds the procedures that exist: a name without a type would stop the start.
        var listed = Settings.Current!.Procedures.List;
        Assert.Equal("Procedure.ProcedureLaunch", Settings.Current.Procedures.Entrance);
        // The first argument is the superset: the settings must list at least these seven and may
        // list more, each of which the next check resolves to a type.
        Assert.Subset(listed.ToHashSet(), new HashSet<string> { "Procedure.ProcedureLaunch", "Procedure.ProcedureSplash", "Procedure.ProcedureInitPackage", "Procedure.ProcedureInitResources", "Procedure.ProcedurePreload", "Procedure.ProcedureLoadAssembly", "Procedure.ProcedureStartGame" });
        Assert.All(listed, n => Assert.NotNull(typeof(GameEntry).Assembly.GetType(n)));

        // One tick is enough for the launch procedure to set the language and pass on to the
        // splash procedure.
        GameLoop.Tick(1f / 60f);

        Assert.IsType<ProcedureSplash>(Modules.Get<IProcedureModule>().CurrentProcedure);
        Assert.Contains("Init language settings complete, current language is 'ChineseSimplified'.", Log.Lines(LogLevel.Info));
        Assert.DoesNotContain("Failed to Find UIRoot. Please check the resource path", Log.Lines());
        // Reporting progress opens the loading window, whose parent must be the very canvas the
        // scene built, not another one of the same name.
        LauncherMgr.SetStageProgress(0.05f, LoadText.Instance.Label_Load_Init);
        Assert.Same(Scene.FindByPath("UIRoot/UICanvas")!.Transform, LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate)!.Transform.Parent);
    }
}
