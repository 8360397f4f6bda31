using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>What a camera does with its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear depth, draw the sky behind the geometry.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keep the image drawn by earlier cameras, clear depth.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>Renders the scene from its object's pose, looking along the object's forward (+Z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Cameras render by ascending depth; equal depths in the order they were enabled.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>One bit per object layer the camera sees.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether the post-processing stage runs for this camera.</summary>
    public bool PostProcessing { get; set; }

    public PostProcessSettings PostProcess { get; } = new();

    /// <summary>Bits of the depth buffer of the camera's target (0 for none).</summary>
    public int DepthBufferBits { get; set; } = 24;

    /// <summary>The renderer setup (render features) this camera draws through; null uses the pipeline's plain setup.</summary>
    public RendererSetup? Renderer { get; set; }

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (depth -1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            var size = MathF.Max(OrthographicSize, 1e-4f);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    protected override void OnEnabled()
    {
        RenderRegistry.Cameras.Add(this);
    }

    protected override void OnDisabled() => RenderRegistry.Cameras.Remove(this);
}
