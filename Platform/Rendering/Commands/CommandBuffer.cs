using Plat.Engine;

namespace Plat.Rendering;

/// <summary>A named list of rendering commands, copied into the frame when a context executes it.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();

    public CommandBuffer(string? name = null) => Name = name ?? "";

    public string Name { get; set; }

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    internal List<RenderCommand> CommandList => _commands;

    public void Clear() => _commands.Clear();

    internal void Add(in RenderCommand c) => _commands.Add(c);

    /// <summary>Requests a temporary target; while held it is also a global texture under its property name.</summary>
    public void GetTemporaryRT(int id, TargetDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.GetTemporary, Id = id, Descriptor = descriptor, Filter = filter });

    /// <summary>Releases a temporary target; an id that is not held is ignored.</summary>
    public void ReleaseTemporaryRT(int id) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.ReleaseTemporary, Id = id });

    /// <summary>A full-screen plain copy.</summary>
    public void Blit(RenderTargetRef source, RenderTargetRef destination) => Blit(source, destination, null, 0);

    /// <summary>A full-screen draw of <paramref name="material"/>'s pass with <paramref name="source"/> bound as "_MainTex".</summary>
    public void Blit(RenderTargetRef source, RenderTargetRef destination, Material? material, int pass = 0) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.Blit, Source = source, Target = destination, Material = material, Pass = pass });

    public void SetRenderTarget(RenderTargetRef target) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetRenderTarget, Target = target });

    public void ClearRenderTarget(ClearFlags flags, Color color) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.Clear, ClearFlags = flags, Color = color });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color) =>
        ClearRenderTarget((clearDepth ? ClearFlags.Depth | ClearFlags.Stencil : 0) | (clearColor ? ClearFlags.Color : 0), color);

    /// <summary>Makes a target visible to shaders under another property name.</summary>
    public void SetGlobalTexture(int id, RenderTargetRef target) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalTexture, Id = id, Target = target });

    public void BeginSample(string name) => _commands.Add(new RenderCommand { Kind = RenderCommandKind.BeginSample, Name = name });

    public void EndSample(string name) => _commands.Add(new RenderCommand { Kind = RenderCommandKind.EndSample, Name = name });
}
