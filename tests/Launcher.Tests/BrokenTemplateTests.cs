/*
 * Points the assets root at a temporary folder and writes the loading window's template there,
 * broken or valid, before asking the launcher to show it. A failed show must throw, leave no
 * window behind and not be remembered, so that a later show reads the file again.
 */
using Launcher;
using Plat.Engine;

namespace Launcher.Tests;

/// <summary>Window templates that do not load or lack their window component, in an assets folder of their own.</summary>
public sealed class BrokenTemplateTests : LauncherWorld
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "launcher-templates-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The assets root is switched before the launcher is initialised, so that its templates are
    /// looked up in this folder.
    /// </summary>
    public BrokenTemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Resources", "AssetLoad"));
        AppPaths.AssetsRoot = _dir;
        InitializeLauncher();
    }

    public override void Dispose()
    {
        // The world is torn down first, and only then is the folder it was using deleted.
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Write(string id, string json) => File.WriteAllText(Path.Combine(_dir, "Resources", "AssetLoad", id + ".json"), json);

    /// <summary>
    /// The least a template needs here: a rect and the window's component.
    /// </summary>
    private const string Valid = """{ "rect": {}, "components": [ { "type": "Launcher.UILoadUpdate" } ] }""";

    /// <summary>
    /// In order: no file, cut-off JSON, an unknown component type, a known type that is not the
    /// window, and a missing rect.
    /// </summary>
    public static TheoryData<string?> BrokenFiles => new()
    {
        null, // no file at all
        "{ \"rect\": {",
        """{ "rect": {}, "components": [ { "type": "Launcher.NoSuchWindow" } ] }""",
        """{ "rect": {}, "components": [ { "type": "Plat.Engine.UI.UiCanvas" } ] }""",
        """{ "components": [ { "type": "Launcher.UILoadUpdate" } ] }""",
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Show_fails_naming_the_template_adds_nothing_and_the_next_show_tries_again(string? content)
    {
        if (content is not null)
            Write("UILoadUpdate", content);

        // Setting progress opens the window on demand, so it meets the broken template just as
        // Show does.
        var first = Assert.Throws<InvalidOperationException>(() => LauncherMgr.SetStageProgress(0.2f, "x"));
        Assert.Contains("AssetLoad/UILoadUpdate", first.Message);
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadUpdate));
        Assert.Empty(Scene.FindAllComponents<UIBase>(includeInactive: true));

        var again = Assert.Throws<InvalidOperationException>(() => LauncherMgr.Show(UIDefine.UILoadUpdate));
        Assert.Contains("AssetLoad/UILoadUpdate", again.Message);
        // After a frame has passed, nothing half-built may turn up in the scene either.
        GameLoop.Tick(0.016f);
        Assert.Empty(Scene.FindAllComponents<UIBase>(includeInactive: true));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"rect\": {")]
    public void Once_the_file_is_mended_the_next_show_creates_the_window(string? content)
    {
        if (content is not null)
            Write("UILoadUpdate", content);
        Assert.Throws<InvalidOperationException>(() => LauncherMgr.Show(UIDefine.UILoadUpdate));

        Write("UILoadUpdate", Valid);
        LauncherMgr.SetStageProgress(0.4f);
        // The value can only be read from a window that was really created, so this also proves
        // the retry worked.
        Assert.Equal(0.4f, LoadingWindow.TargetProgress);
    }
}
