/*
 * Opens the EffectPreview and GameScreen templates from the repository's assets in a headless
 * world and checks what they contain and how the preview behaves. Open reads and parses a JSON
 * file and instantiates it; the tests then inspect the resulting tree or run frames on it. Keys go
 * through a queue that gives one tap per frame. AppPaths.AssetsRoot is shared by the whole
 * process, so the constructor redirects it and Dispose puts the old value back.
 */
using Plat.Engine;
using Plat.Engine.UI;
using Plat.Rendering;
using Quorvel.TestSupport;
using Tools.AutoBind;
using EngineScene = Plat.Engine.Scene;

namespace Scene.Tests;

/// <summary>The game's package templates as the game logic opens them: the effect preview scene and the game screen.</summary>
public sealed class PackageContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before the
    /// redirection.
    /// </summary>
    private readonly string _oldAssets = AppPaths.AssetsRoot;
    private readonly LogCapture _log;
    private readonly Queue<KeyCode> _taps = new();

    public PackageContentTests()
    {
        TestWorld.Fresh(new HeadlessBackend(320, 180));
        AppPaths.AssetsRoot = RepoAssets;
        GameLoop.ScriptedInputs = s =>
        {
            if (_taps.TryDequeue(out var k))
                s.Tap(k);
        };
        // Stays open until Dispose, so errors logged while a template is opened also reach the
        // checks at the end of the tests.
        _log = LogHub.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        TestWorld.Fresh();
        AppPaths.AssetsRoot = _oldAssets;
    }

    private static string RepoAssets => RepoPaths.Assets;

    /// <summary>
    /// Reads the file anew on each call, so tests do not share a parsed template. A missing file
    /// throws and fails the test.
    /// </summary>
    private static SceneObject Open(string name) =>
        EngineScene.Instantiate(TemplateText.Parse(name, File.ReadAllBytes(Path.Combine(RepoAssets, "AssetRaw", "Game", name + ".json")), name));

    [Fact]
    public void The_preview_scene_holds_distinct_effects_spawn_points_with_a_gap_the_character_a_lit_camera_and_the_default_keys()
    {
        var root = Open("EffectPreview");
        // Single also requires that the scene has exactly one controller.
        var controller = root.GetComponentsInTree<EffectTestController>(includeInactive: true).Single();

        var effects = controller.effectPrefabs!;
        Assert.True(effects.Length >= 4);
        Assert.All(effects, e => Assert.True(e.Alive()));
        // Log lines and the status label identify an effect by name, so equal names could not be
        // told apart.
        Assert.Equal(effects.Length, effects.Select(e => e!.Name).Distinct().Count());
        // Visually distinct: no two effects share their set of meshes and colours.
        var looks = effects.Select(e =>
        {
            // The look is a sorted text of the distinct mesh names and base colours. Part order
            // and repeats do not matter, so two effects that differ only in how often a part
            // occurs count as the same.
            var copy = e!.Build();
            return string.Join(";", copy.GetComponentsInTree<MeshRenderer>(true)
                .Select(r => r.Mesh!.Name + r.Material!.GetColor("_BaseColor")).Distinct().Order());
        }).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());

        var points = controller.spawnPoints!;
        // Exactly one slot is empty, so the scene itself exercises the skipping of missing points.
        Assert.Single(points, p => p is null);
        Assert.True(points.Count(p => p.Alive()) >= 2);

        Assert.Equal((KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.Space, KeyCode.C),
            (controller.nextKey, controller.prevKey, controller.replayKey, controller.clearKey));
        Assert.Equal(0f, controller.autoPlayInterval);

        // Found through the binding table, so this also checks that the root has one with an entry
        // named "Character" of the right type.
        var character = root.GetComponent<AutoBindComponent>()!.Get<MeshRenderer>("Character")!;
        Assert.NotNull(character.Mesh);
        Assert.NotNull(character.Owner.GetComponent<EffectTestCharacterController>());

        var camera = root.GetComponentsInTree<Camera>(true).Single();
        Assert.True(camera.PostProcessing);
        // Lists the active features in renderer order; another order fails as well as a missing or
        // extra feature.
        Assert.Equal(
            ["CustomShaderTag", "LightsDirectionalRenderPassFeature", "DepthOutlinesFeature", "SobelOutlineRendererFeature"],
            camera.Renderer!.Features.Where(f => f.Active).Select(f => f.Name));
        Assert.Contains(root.GetComponentsInTree<Light>(true), l => l.Type == LightType.Directional);
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_preview_shows_the_first_effect_at_every_filled_spawn_point_and_the_right_arrow_the_second()
    {
        var root = Open("EffectPreview");
        var controller = root.GetComponentsInTree<EffectTestController>(true).Single();
        // Drops the empty slot, since Children needs a transform to read.
        var points = controller.spawnPoints!.Where(p => p is not null).ToArray();
        var count = controller.effectPrefabs!.Length;
        var first = controller.effectPrefabs[0]!.Name;
        var second = controller.effectPrefabs[1]!.Name;

        GameLoop.Tick(1f / 60);
        // Single requires one copy under each point and nothing else.
        Assert.All(points, p => Assert.Equal(first, Assert.Single(Children(p!)).Name));
        Assert.Equal($"当前特效 [1/{count}]: {first}", ScreenGui.FrameLabels[0].Text);
        _taps.Enqueue(KeyCode.RightArrow);
        // The first of these two ticks takes the tap. The second has no key and must not switch
        // again, or the log would hold a third line.
        GameLoop.Tick(1f / 60);
        GameLoop.Tick(1f / 60);

        Assert.Equal(
            [$"[EffectTest] 播放特效 [1/{count}]: {first}", $"[EffectTest] 播放特效 [2/{count}]: {second}"],
            _log.Lines(LogLevel.Info).Where(l => l.StartsWith("[EffectTest]", StringComparison.Ordinal)));
        Assert.All(points, p => Assert.Equal(second, Assert.Single(Children(p!)).Name));
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Yields direct children only, in index order.
    /// </summary>
    private static IEnumerable<SceneObject> Children(Transform t) =>
        Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Owner);

    [Fact]
    public void The_game_screen_binds_its_title_and_version_labels_by_name()
    {
        var view = Open("GameScreen").GetComponent<AutoBindComponent>()!;

        // The bound name and the object's own name must agree, which shows that the entry points
        // at the label meant. A missing entry gives null and fails on Owner.
        Assert.Equal("Title", view.Get<UiLabel>("Title")!.Owner.Name);
        Assert.Equal("Version", view.Get<UiLabel>("Version")!.Owner.Name);
    }
}
