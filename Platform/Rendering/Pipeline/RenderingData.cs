using System.Numerics;

namespace Plat.Rendering;

/// <summary>Per-camera values the passes read.</summary>
public sealed class CameraData
{
    public Camera? Camera { get; set; }

    /// <summary>The description of the camera's colour target (size, format, depth bits, samples).</summary>
    public TargetDescriptor Target { get; set; }

    public SortFlags DefaultOpaqueSortFlags { get; set; } = SortFlags.CommonOpaque;

    public bool PostProcessingEnabled { get; set; }

    public CameraRenderer Renderer { get; set; } = null!;

    public Matrix4x4 View { get; set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;

    public Vector3 Position { get; set; }
}

/// <summary>What the pipeline hands every pass of a camera: culling results and camera data.</summary>
public sealed class RenderingData
{
    public CullResult Culling { get; set; } = new();

    public CameraData Camera { get; set; } = new();
}
