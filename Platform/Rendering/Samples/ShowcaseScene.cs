using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering.Samples;

/// <summary>
/// The render showcase: a lit ground and props on several layers, two directional lights of different
/// render modes, a character with the "Character" pass half behind a wall, a transparent pane, and a
/// camera with post-processing drawing through the showcase renderer (all four features).
/// </summary>
public sealed class ShowcaseScene
{
    /// <summary>Layer of the props the depth-and-normals outline picks (mask 256 in the renderer settings).</summary>
    public const int OutlinedLayer = 8;

    public const int CharacterLayer = 9;

    public const int PropsLayer = 10;

    private ShowcaseScene(Camera camera, RendererSetup? renderer)
    {
        Camera = camera;
        Renderer = renderer;
    }

    public Camera Camera { get; }
    public RendererSetup? Renderer { get; }
    public MeshRenderer Ground { get; private set; } = null!;
    public MeshRenderer Wall { get; private set; } = null!;
    public MeshRenderer Character { get; private set; } = null!;
    public MeshRenderer OutlinedSphere { get; private set; } = null!;
    public MeshRenderer OutlinedCube { get; private set; } = null!;
    public MeshRenderer PlainSphere { get; private set; } = null!;
    public MeshRenderer Pane { get; private set; } = null!;
    public Light Sun { get; private set; } = null!;
    public Light Fill { get; private set; } = null!;

    /// <summary>Builds the scene into the running world; <paramref name="rendererSettings"/> names the renderer file (null: no features).</summary>
    public static ShowcaseScene Build(string? rendererSettings = "ShowcaseRenderer")
    {
        var setup = rendererSettings is null ? null : RendererSetup.Load(rendererSettings);
        var camObject = new SceneObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 3.2f, -8.5f);
        camObject.Transform.Rotation = LookRotation(new Vector3(0, 0.9f, 0) - camObject.Transform.Position);
        var camera = camObject.AddComponent<Camera>();
        camera.PostProcessing = true;
        camera.Renderer = setup;
        camera.FarClip = 60f;
        var s = new ShowcaseScene(camera, setup);

        var lit = Shader("Quorvel/Lit");
        s.Ground = Add("Ground", Primitives.Plane, Mat(lit, new Color(0.55f, 0.57f, 0.52f), 0.1f), new Vector3(0, 0, 2), Vector3.One * 2f, 0);
        s.Wall = Add("Wall", Primitives.Cube, Mat(lit, new Color(0.62f, 0.50f, 0.42f), 0.05f), new Vector3(-1.3f, 0.9f, -1.2f), new Vector3(1.6f, 1.8f, 0.3f), PropsLayer);
        var character = Shader("Quorvel/Character");
        s.Character = Add("Character", Primitives.Capsule, new Material(character), new Vector3(-1.6f, 1.0f, 0.2f), Vector3.One, CharacterLayer);
        s.OutlinedSphere = Add("Outlined Sphere", Primitives.Sphere, Mat(lit, new Color(0.25f, 0.45f, 0.85f), 0.7f), new Vector3(1.3f, 0.75f, 0.4f), Vector3.One * 1.5f, OutlinedLayer);
        s.OutlinedCube = Add("Outlined Cube", Primitives.Cube, Mat(lit, new Color(0.85f, 0.82f, 0.3f), 0.2f), new Vector3(3.2f, 0.6f, 2.4f), Vector3.One * 1.2f, OutlinedLayer);
        s.OutlinedCube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
        s.PlainSphere = Add("Plain Sphere", Primitives.Sphere, Mat(lit, new Color(0.8f, 0.3f, 0.35f), 0.5f), new Vector3(0.1f, 0.5f, 3.2f), Vector3.One, PropsLayer);
        var transparent = Shader("Quorvel/Transparent");
        s.Pane = Add("Glass Pane", Primitives.Cube, new Material(transparent), new Vector3(2.2f, 1.1f, -1.6f), new Vector3(1.2f, 2.2f, 0.08f), PropsLayer);

        s.Sun = AddLight("Sun", new Vector3(50, -30, 0), LightRenderMode.ForcePixel, 1.1f, new Color(1f, 0.95f, 0.85f));
        s.Fill = AddLight("Fill", new Vector3(20, 150, 0), LightRenderMode.Auto, 0.35f, new Color(0.6f, 0.7f, 1f));
        return s;
    }

    /// <summary>Switches the four render features of the camera's renderer on or off.</summary>
    public void SetFeatures(bool on)
    {
        if (Renderer is null)
            return;
        foreach (var f in Renderer.Features)
            f.Active = on;
    }

    /// <summary>Switches one feature (by name) on and every other off.</summary>
    public void OnlyFeature(string name)
    {
        if (Renderer is null)
            return;
        foreach (var f in Renderer.Features)
            f.Active = f.Name == name;
    }

    private static Shader Shader(string name) =>
        Shaders.Find(name) ?? throw new InvalidOperationException($"The showcase needs the shader \"{name}\".");

    private static Material Mat(Shader shader, Color color, float smoothness)
    {
        var m = new Material(shader);
        m.SetColor("_BaseColor", color);
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    private static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static Light AddLight(string name, Vector3 eulerDegrees, LightRenderMode mode, float intensity, Color color)
    {
        var o = new SceneObject(name);
        var rad = eulerDegrees * (MathF.PI / 180f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rad.Y, rad.X, rad.Z);
        var l = o.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.RenderMode = mode;
        l.Intensity = intensity;
        l.Color = color;
        return l;
    }

    /// <summary>The rotation whose forward (+Z) axis points along <paramref name="direction"/>, with +Y kept up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var f = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(f.X, f.Z);
        var pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
