using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        TestWorld.Fresh();
        Directory.CreateDirectory(Path.Combine(_dir, "Settings"));
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        AppPaths.AssetsRoot = null!;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_member_of_the_framework_settings_is_read_from_its_json()
    {
        var json = SettingsSamples.Json(SettingsSamples.EveryMemberChanged<FrameworkSettings>());
        Assert.Equal(json, SettingsSamples.Json(FrameworkSettings.Parse(json)));
    }

    /// <summary>
    /// Target type for a section that FrameworkSettings has no property for in these tests. The
    /// JSON names are camel case, so playMode fills PlayMode.
    /// </summary>
    public sealed class PackagesSection
    {
        public string PlayMode { get; set; } = "";

        public int MaxParallelDownloads { get; set; }
    }

    /// <summary>
    /// Climbs from the test output folder until a parent contains Assets/Settings/framework.json,
    /// so the depth of the build folder doesn't matter. Parent is null above the drive root, which
    /// ends the loop and leads to the exception.
    /// </summary>
    private static string RepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Assets", "Settings", "framework.json")))
                return Path.Combine(dir.FullName, "Assets");
        }
        throw new DirectoryNotFoundException("Assets/Settings/framework.json not found above the test folder.");
    }

    [Fact]
    public void The_projects_settings_file_lists_the_procedures_that_exist_and_the_project_update_values()
    {
        var s = Settings.Load(Path.Combine(RepoAssets(), "Settings", "framework.json"));

        // Procedures join the list as they are built: a listed name without a type builds no state machine.
        Assert.Equal(s.Procedures.List.Count, s.Procedures.List.Distinct().Count());
        Assert.Contains("Procedure.ProcedureSplash", s.Procedures.List);
        Assert.Equal("Procedure.ProcedureLaunch", s.Procedures.Entrance);
        Assert.Equal(["Quorvel.dll", "GameLogic.dll"], s.Update.HotUpdateModules);
        Assert.Equal(UpdateStyle.Force, s.Update.UpdateStyle);
        Assert.Equal(UpdateNotice.Notice, s.Update.UpdateNotice);
        Assert.Equal(0, s.EditorLanguage);
    }

    [Fact]
    public void The_root_loads_its_file_at_creation_and_other_layers_read_their_own_section()
    {
        File.WriteAllText(Path.Combine(_dir, "Settings", "framework.json"), """
            {
              "procedures": { "list": ["A.B"], "entrance": "A.B" },
              "update": { "updateStyle": 2, "hotUpdateModules": ["X.dll"] },
              "editorLanguage": 8,
              "packages": { "playMode": "Host", "maxParallelDownloads": 4 }
            }
            """);
        // The file has to exist and AssetsRoot has to be set before the root is created, because
        // creation is when it loads. No Tick follows, so the settings must be in place once Spawn
        // returns.
        AppPaths.AssetsRoot = _dir;

        var root = SceneObject.CreateDetached("Framework");
        root.AddComponent<FrameworkRoot>();
        Scene.Spawn(root);

        var s = Assert.IsType<FrameworkSettings>(Settings.Current);
        Assert.Equal(["A.B"], s.Procedures.List);
        // The file gives the style as the number 2, which must read as Optional.
        Assert.Equal(UpdateStyle.Optional, s.Update.UpdateStyle);
        Assert.Equal(["X.dll"], s.Update.HotUpdateModules);
        Assert.Equal("GameLogic.dll", s.Update.MainModuleFileName); // not in the file: the record default
        Assert.Equal(8, s.EditorLanguage);
        // The section is turned into the caller's type on request, and a name missing from the
        // file gives null instead of an error.
        var packages = s.Section<PackagesSection>("packages");
        Assert.Equal("Host", packages!.PlayMode);
        Assert.Equal(4, packages.MaxParallelDownloads);
        Assert.Null(s.Section<PackagesSection>("absent"));
        // Language 8 from editorLanguage has to arrive in the localization module, where it reads
        // as ChineseSimplified.
        Assert.Equal(Language.ChineseSimplified, Modules.Get<ILocalizationModule>().CurrentLanguage);
    }

    [Fact]
    public void A_settings_file_that_does_not_parse_is_an_error_naming_the_file_and_a_missing_one_gives_defaults()
    {
        var bad = Path.Combine(_dir, "Settings", "bad.json");
        // The text is valid JSON, but a string stands where a list belongs. That mismatch must
        // also surface as InvalidDataException with the path in its message.
        File.WriteAllText(bad, """{ "procedures": { "list": "not a list" } }""");

        var ex = Assert.Throws<InvalidDataException>(() => Settings.Load(bad));
        Assert.Contains(bad, ex.Message);

        using var capture = LogHub.Capture();
        // A missing file is no error: it yields an empty procedure list, the default update values
        // and a warning. The default module list has one entry, unlike the project file's two.
        var defaults = Settings.Load(Path.Combine(_dir, "missing.json"));
        Assert.Empty(defaults.Procedures.List);
        Assert.Equal(["Quorvel.dll"], defaults.Update.HotUpdateModules);
        Assert.Equal(UpdateStyle.Force, defaults.Update.UpdateStyle);
        Assert.True(capture.Contains("not found", LogLevel.Warning));
    }

    [Theory]
    [InlineData("\"Optional\"", UpdateStyle.Optional)]
    [InlineData("\"optional\"", UpdateStyle.Optional)]
    [InlineData("\"2\"", UpdateStyle.Optional)]
    [InlineData("2", UpdateStyle.Optional)]
    [InlineData("\"Force\"", UpdateStyle.Force)]
    [InlineData("\"Later\"", null)]
    [InlineData("true", null)]
    public void Enum_values_are_read_by_name_in_any_case_or_by_number(string json, UpdateStyle? expected)
    {
        var text = $$"""{ "update": { "updateStyle": {{json}} } }""";
        if (expected is { } style)
            Assert.Equal(style, FrameworkSettings.Parse(text).Update.UpdateStyle);
        else
            Assert.Contains("do not parse", Assert.Throws<InvalidDataException>(() => FrameworkSettings.Parse(text, "x.json")).Message);
    }
}
