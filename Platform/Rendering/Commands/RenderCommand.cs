using Plat.Engine;

namespace Plat.Rendering;

public enum RenderCommandKind : byte
{
    GetTemporary = 0,
    ReleaseTemporary = 1,
    SetRenderTarget = 2,
    Clear = 3,
    Blit = 4,
    SetGlobalTexture = 5,
    BeginSample = 6,
    EndSample = 7,
    DrawRenderers = 8,
    DrawSkybox = 9,
    DrawDebugLines = 10,
}

/// <summary>One recorded rendering command: plain data that a device executes.</summary>
public readonly record struct RenderCommand
{
    public RenderCommandKind Kind { get; init; }

    /// <summary>Property id of the temporary target or global texture concerned.</summary>
    public int Id { get; init; }

    public TargetDescriptor Descriptor { get; init; }
    public FilterMode Filter { get; init; }
    public RenderTargetRef Source { get; init; }
    public RenderTargetRef Target { get; init; }

    /// <summary>A blit's material (null: a plain copy) or the sky material.</summary>
    public Material? Material { get; init; }

    public int Pass { get; init; }
    public ClearFlags ClearFlags { get; init; }
    public Color Color { get; init; }

    /// <summary>Profiling scope name.</summary>
    public string? Name { get; init; }

    /// <summary>Index of a draw's batch in its stream.</summary>
    public int Batch { get; init; }

    public override string ToString() => Kind switch
    {
        RenderCommandKind.GetTemporary => $"GetTemporary {ShaderIds.NameOf(Id)} {Descriptor} {Filter}",
        RenderCommandKind.ReleaseTemporary => $"ReleaseTemporary {ShaderIds.NameOf(Id)}",
        RenderCommandKind.SetRenderTarget => $"SetRenderTarget {Target}",
        RenderCommandKind.Clear => $"Clear {ClearFlags} {Color}",
        RenderCommandKind.Blit => $"Blit {Source} -> {Target} {(Material is null ? "copy" : Material.Name + " pass " + Pass)}",
        RenderCommandKind.SetGlobalTexture => $"SetGlobalTexture {ShaderIds.NameOf(Id)} = {Target}",
        RenderCommandKind.BeginSample => $"BeginSample {Name}",
        RenderCommandKind.EndSample => $"EndSample {Name}",
        RenderCommandKind.DrawRenderers => $"DrawRenderers batch {Batch}",
        _ => Kind.ToString(),
    };
}
