using System.Numerics;
using Plat.Engine.Tests.Fixtures;
using Plat.Engine.UI;
using Quorvel.TestSupport;

namespace Plat.Engine.Tests;

public sealed class LoaderTests : IDisposable
{
    private const string HolderType = "Plat.Engine.Tests.Fixtures.Holder";
    private readonly AssetFolder _assets = new();

    public LoaderTests()
    {
        TestWorld.Fresh();
        Holder.Hooks.Clear();
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        _assets.Dispose();
    }

    private const string WindowJson = """
        {
          "name": "Window",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [
            { "type": "Plat.Engine.Tests.Fixtures.Holder", "fields": {
                "_className": "Launcher.Box",
                "_baseSecret": 42,
                "_img_fill": "@Bar/Fill#Plat.Engine.UI.UiImage",
                "_fill_rect": "@Bar",
                "_target": "@Bar/Fill",
                "mode": "Fly",
                "size": [800, 24],
                "offset": [1, 2, 3],
                "turn": { "y": 90 },
                "tint": "#FF000080",
                "settings": { "Count": 3 },
                "numbers": [1, 2, 3],
                "weights": [0.5, 1.5],
                "labels": ["@Bar/Caption", "@Window/Bar/Caption"],
                "peer": "@#Plat.Engine.Tests.Fixtures.Holder"
            } }
          ],
          "children": [
            { "name": "Bar", "rect": { "sizeDelta": [800, 24] }, "children": [
              { "name": "Fill", "rect": {}, "components": [ { "type": "Plat.Engine.UI.UiImage", "fields": { "FillAmount": 0.25 } } ] },
              { "name": "Caption", "rect": {}, "active": false, "components": [ { "type": "Plat.Engine.UI.UiLabel", "enabled": false, "fields": { "Text": "hi" } } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void Stored_fields_are_bound_by_name_over_constructor_defaults()
    {
        _assets.Write("Resources/AssetLoad/Window.json", WindowJson);
        var template = ResourceFolder.Load("AssetLoad/Window");
        Assert.NotNull(template);
        Assert.Equal("Window", template.Name);

        var root = Scene.Instantiate(template);
        var h = root.GetComponent<Holder>()!;

        Assert.IsType<UiRect>(root.Transform);
        Assert.Equal("Launcher.Box", h.ClassName);
        Assert.Equal(42, h.BaseSecret);
        Assert.Equal(3, h.Frames); // left out: constructor default
        Assert.Equal(Mode.Fly, h.mode);
        Assert.Equal(new Vector2(800, 24), h.size);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        // A turn of 90 degrees about Y carries +Z onto +X, so the X part must come out as 1.
        var turned = Vector3.Transform(Vector3.UnitZ, h.turn);
        Assert.Equal(1f, turned.X, 4);
        // The last two hex digits are alpha: 80 is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        // A partly given record keeps its other defaults, so Label is untouched while Count is
        // replaced.
        Assert.Equal(3, h.settings.Count);
        Assert.Equal("default", h.settings.Label);
        // The list's constructor content, a single 9, is replaced and not added to.
        Assert.Equal([1, 2, 3], h.numbers);
        Assert.Equal([0.5f, 1.5f], h.weights);
        Assert.Null(h.icon); // a reference the data leaves out stays null
        Assert.Null(h.prefab);

        // Transform.Find also reaches inactive objects, which Caption is.
        var caption = root.Transform.Find("Bar/Caption")!.Owner;
        Assert.False(caption.ActiveSelf);
        Assert.False(caption.GetComponent<UiLabel>()!.Enabled);
        Assert.Equal(0.25f, root.Transform.Find("Bar/Fill")!.Owner.GetComponent<UiImage>()!.FillAmount);
    }

    [Fact]
    public void References_resolve_to_objects_and_components_including_forward_ones_before_hooks_run()
    {
        _assets.Write("Resources/AssetLoad/Window.json", WindowJson);
        var root = Scene.Instantiate(ResourceFolder.Load("AssetLoad/Window")!);
        var h = root.GetComponent<Holder>()!;
        var fill = root.Transform.Find("Bar/Fill")!.Owner;
        var caption = root.Transform.Find("Bar/Caption")!.Owner.GetComponent<UiLabel>()!;

        Assert.Same(fill.GetComponent<UiImage>(), h.Fill);
        Assert.Same(fill, h.Target);
        Assert.Same(root.Transform.Find("Bar"), h.FillRect);
        // Both spellings of the path lead to the same label.
        Assert.Equal([caption, caption], h.labels);
        Assert.Same(h, h.peer);
        // Hooks see the references already set: fields first, then the object goes live.
        Assert.Equal(["Window:create:fill"], Holder.Hooks);
    }

    [Fact]
    public void Each_copy_is_fresh_and_the_template_stays_untouched()
    {
        _assets.Write("Resources/AssetLoad/Window.json", WindowJson);
        var template = ResourceFolder.Load("AssetLoad/Window")!;
        // A second load returns the cached template, so edits to a copy could leak into later
        // copies if they shared its lists or records.
        Assert.Same(template, ResourceFolder.Load("AssetLoad/Window"));
        var a = Scene.Instantiate(template).GetComponent<Holder>()!;
        // Changes one copy's list and nested record before the second copy is made; the second
        // must still show the values from the file.
        a.numbers.Add(99);
        a.settings.Count = 100;
        var b = Scene.Instantiate(template).GetComponent<Holder>()!;
        Assert.Equal([1, 2, 3], b.numbers);
        Assert.Equal(3, b.settings.Count);
        Assert.NotSame(a.Fill, b.Fill);
    }

    [Fact]
    public void Instantiate_at_a_pose_under_a_parent_places_the_copy_in_world_space_and_runs_hooks_inside_the_call()
    {
        // The file's own position of 5, 5, 5 must lose to the pose passed to Instantiate.
        _assets.Write("Resources/Fx/Spark.json", """
            { "name": "Spark", "position": [5, 5, 5], "components": [ { "type": "Plat.Engine.Tests.Fixtures.Marker", "fields": { "tag": "spark" } } ] }
            """);
        var parent = new SceneObject("SpawnPoint");
        // The parent is moved, turned and scaled so that local and world values differ. World (1,
        // 2, 3) corresponds to local (-1.5, 1, -4.5): subtract 10 from X, undo the quarter turn,
        // then halve.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        var copy = Scene.Instantiate(ResourceFolder.Load("Fx/Spark")!, new Vector3(1, 2, 3), rotation, parent.Transform);

        // Checked without a tick, so the hooks must have run before Instantiate returned.
        Assert.Equal(["spark:create", "spark:enable"], Holder.Hooks);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        AssertClose(new Vector3(1, 2, 3), copy.Transform.Position);
        var q = copy.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, q)) > 0.9999f, $"rotation {q} != {rotation}");
    }

    [Fact]
    public void A_scene_file_spawns_its_objects_in_file_order_parents_before_children()
    {
        // In a scene file a path starts with the name of a top-level object, so B can refer to A's
        // child and to C, which comes after it.
        _assets.Write("Scenes/First.json", """
            { "name": "First", "objects": [
              { "name": "A", "components": [ { "type": "Plat.Engine.Tests.Fixtures.Marker", "fields": { "tag": "A" } } ],
                "children": [ { "name": "A1", "components": [ { "type": "Plat.Engine.Tests.Fixtures.Marker", "fields": { "tag": "A1" } } ] } ] },
              { "name": "B", "layer": 5, "components": [
                { "type": "Plat.Engine.Tests.Fixtures.Marker", "fields": { "tag": "B" } },
                { "type": "Plat.Engine.Tests.Fixtures.Holder", "fields": { "_target": "@A/A1", "peer": "@C#Plat.Engine.Tests.Fixtures.Holder" } } ] },
              { "name": "C", "active": false, "components": [ { "type": "Plat.Engine.Tests.Fixtures.Holder" } ] }
            ] }
            """);

        var roots = SceneFile.Load("First");

        Assert.Equal(["A", "B", "C"], roots.Select(r => r.Name));
        // Each component is created and enabled before the next one, and A is done before its
        // child A1. C is inactive, so its Holder adds no entry, although B's reference to it still
        // resolves.
        Assert.Equal(["A:create", "A:enable", "A1:create", "A1:enable", "B:create", "B:enable", "B:create:no-fill"], Holder.Hooks);
        var h = roots[1].GetComponent<Holder>()!;
        Assert.Same(roots[0].Transform.GetChild(0).Owner, h.Target);
        Assert.Same(roots[2].GetComponent<Holder>(), h.peer);
        Assert.Equal(5, roots[1].Layer);
        Assert.NotNull(Scene.FindByPath("A/A1"));
    }

    /// <summary>
    /// Sprites and text assets are given by path from the assets root with their extension, while a
    /// template uses its path under Resources without one.
    /// </summary>
    [Fact]
    public void Asset_fields_load_sprites_templates_and_text_assets_shared_between_copies()
    {
        _assets.Write("Art/bar.png", AssetFolder.PngHeader(64, 16));
        _assets.Write("Art/run1.png", AssetFolder.PngHeader(8, 8));
        _assets.Write("AssetRaw/DLL/GameLogic.dll.bytes", [1, 2, 3]);
        _assets.Write("Resources/Fx/Spark.json", """{ "name": "Spark" }""");
        _assets.Write("Resources/AssetLoad/Art.json", $$"""
            { "name": "Art", "components": [ { "type": "{{HolderType}}", "fields": {
              "icon": { "sprite": "Art/bar.png" },
              "frames": [ { "sprite": "Art/run1.png" }, { "sprite": "Art/bar.png" } ],
              "prefab": { "template": "Fx/Spark" },
              "module": { "text": "AssetRaw/DLL/GameLogic.dll.bytes" } } } ] }
            """);

        var t = ResourceFolder.Load("AssetLoad/Art")!;
        var a = Scene.Instantiate(t).GetComponent<Holder>()!;
        var b = Scene.Instantiate(t).GetComponent<Holder>()!;

        // The region covers the whole image, with the size taken from the PNG header.
        Assert.Equal(new RectF(0, 0, 64, 16), a.icon!.Region);
        Assert.Equal((64, 16), (a.icon.Texture.Width, a.icon.Texture.Height));
        // Two fields that name the same image get one Sprite object, and so do two copies of the
        // template.
        Assert.Same(a.icon, a.frames[1]);
        Assert.Same(a.icon, b.icon);
        Assert.Same(ResourceFolder.Load("Fx/Spark"), a.prefab);
        Assert.Equal("GameLogic.dll", a.module!.Name);
        Assert.Equal([1, 2, 3], a.module.Bytes);
    }

    [Fact]
    public void Absent_or_outside_resource_paths_give_null()
    {
        Assert.Null(ResourceFolder.Load("AssetLoad/Nope"));
        // The file really exists one level above Resources, so null here means the path was
        // refused for leaving the folder, not that nothing was found.
        _assets.Write("Secret.json", """{ "name": "x" }""");
        Assert.Null(ResourceFolder.Load("../Secret"));
        Assert.Null(SpriteLoader.Load("../../etc/passwd"));
    }

    /// <summary>
    /// Each row pairs a file's text with the part of the message that must appear. Paths count from
    /// zero, so the fault in the second child is reported under children[1]; the empty first child
    /// is valid.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{ "name": "X", "components": [ """, "Assets/Resources/Bad/T.json: not valid JSON (line 1)" },
        { """{ "name": "X", "components": [ { "type": "No.Such.Type" } ] }""", "Assets/Resources/Bad/T.json: $.components[0].type: unknown component type 'No.Such.Type'" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "_nope": 1 } } ] }""", "$.components[0].fields._nope: Plat.Engine.Tests.Fixtures.Holder has no field '_nope'" },
        { $$"""{ "children": [ {}, { "components": [ { "type": "{{HolderType}}", "fields": { "_frames": "six" } } ] } ] }""", "$.children[1].components[0].fields._frames: expected a number, found the string \"six\"" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "_frames": 1.5 } } ] }""", "$.components[0].fields._frames: 1.5 is not a whole number" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "mode": "Swim" } } ] }""", "$.components[0].fields.mode: 'Swim' is not a member of Mode" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "tint": "red" } } ] }""", "$.components[0].fields.tint: 'red' is not a colour" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "size": [1] } } ] }""", "$.components[0].fields.size: expected an array of 2 numbers" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "icon": { "sprite": "Art/none.png" } } } ] }""", "$.components[0].fields.icon.sprite: no image at 'Art/none.png'" },
        { $$"""{ "components": [ { "type": "{{HolderType}}", "fields": { "peer": "@#Plat.Engine.UI.UiImage" } } ] }""", "$.components[0].fields.peer: '@#Plat.Engine.UI.UiImage': a Plat.Engine.UI.UiImage cannot be stored" },
        { """{ "name": "X", "colour": 1 }""", "$.colour: unknown key" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_file_is_refused_with_the_file_and_field_named(string json, string expected)
    {
        _assets.Write("Resources/Bad/T.json", json);
        var ex = Assert.Throws<DataFileException>(() => ResourceFolder.Load("Bad/T"));
        Assert.Contains(expected, ex.Message);
        // Some rows expect just the field path, so the file name is checked separately for each of
        // them.
        Assert.Contains("Assets/Resources/Bad/T.json", ex.Message);
        // Not cached: a fixed file loads on the next try.
        _assets.Write("Resources/Bad/T.json", """{ "name": "X" }""");
        Assert.NotNull(ResourceFolder.Load("Bad/T"));
    }

    /// <summary>
    /// The reference is looked up on instantiation, so the load itself succeeds. Marker stands
    /// before the failing Holder, and the empty hook list shows that no hook runs until the
    /// references are resolved.
    /// </summary>
    [Fact]
    public void A_reference_to_a_missing_object_fails_the_instantiation_and_leaves_nothing_in_the_scene()
    {
        _assets.Write("Resources/Bad/Ref.json", $$"""
            { "name": "Box", "components": [ { "type": "Plat.Engine.Tests.Fixtures.Marker", "fields": { "tag": "box" } },
              { "type": "{{HolderType}}", "fields": { "_target": "@Panel/Missing" } } ],
              "children": [ { "name": "Panel" } ] }
            """);
        var template = ResourceFolder.Load("Bad/Ref")!;
        var parent = new SceneObject("UIRoot");
        // Taken after the parent is created, so an equal count later means the failed copy left no
        // component behind.
        var components = Scene.LiveComponentCount;

        var ex = Assert.Throws<DataFileException>(() => Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent.Transform));

        Assert.Contains("Assets/Resources/Bad/Ref.json: $.components[1].fields._target: '@Panel/Missing': no object at path 'Panel/Missing'", ex.Message);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Single(Scene.RootObjects);
        Assert.Equal(components, Scene.LiveComponentCount);
        Assert.Empty(Holder.Hooks);
    }

    /// <summary>
    /// The first object is valid, yet it must not appear either: one bad object rejects the whole
    /// scene. The file is a bare array, so its error path starts at $[1].
    /// </summary>
    [Fact]
    public void A_broken_scene_adds_nothing_and_a_failing_load_inside_a_frame_is_logged_without_stopping_the_loop()
    {
        _assets.Write("Scenes/Broken.json", """[ { "name": "Ok" }, { "name": "Bad", "components": [ { "type": "Nope.Type" } ] } ]""");
        using var log = LogHub.Capture();
        var after = false;
        GameLoop.AddStep(FramePhase.Modules, () => SceneFile.Load("Broken"));
        // Order 1 places this step after the failing one in the same phase, so the flag shows that
        // the loop went on past the exception.
        GameLoop.AddStep(FramePhase.Modules, () => after = true, order: 1);

        GameLoop.Tick(0.016f);

        Assert.True(after);
        Assert.Empty(Scene.RootObjects);
        Assert.True(log.Contains("Assets/Scenes/Broken.json: $[1].components[0].type: unknown component type 'Nope.Type'", LogLevel.Error));
    }

    [Fact]
    public void Text_asset_name_drops_only_the_last_extension()
    {
        // The content begins with a byte order mark, which Text must leave out. Of the file name,
        // ".bytes" goes and ".dll" stays.
        var path = _assets.Write("AssetRaw/DLL/GameLogic.dll.bytes", "\uFEFFhello"u8.ToArray());
        var asset = TextAsset.FromFile(path);
        Assert.Equal("GameLogic.dll", asset.Name);
        Assert.Equal("hello", asset.Text);
    }

    /// <summary>
    /// Both fields have defaults, so a value left out of the JSON can be told from one that was
    /// read.
    /// </summary>
    public sealed class TextMode
    {
        public string mode = "keep";
        public string other = "default";
    }

    /// <summary>
    /// Missing text, broken JSON, a top-level array and a value of the wrong type all end in null
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{ \"mode\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"mode\": 5 }")]
    public void Json_of_no_record_gives_null(string? text) => Assert.Null(Json.FromJson<TextMode>(text!));

    [Fact]
    public void Json_fills_public_fields_and_keeps_defaults_for_members_left_out()
    {
        var r = Json.FromJson<TextMode>("""{ "mode": "Shader" }""")!;
        Assert.Equal("Shader", r.mode);
        Assert.Equal("default", r.other);
    }

    /// <summary>
    /// Allows a distance of 0.0001, since converting a pose through a turned and scaled parent
    /// leaves small float errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} != {expected}");
}
