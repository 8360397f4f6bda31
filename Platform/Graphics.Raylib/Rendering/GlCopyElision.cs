using Plat.Engine;
using Plat.Rendering;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>When a plain copy may trade the two targets' colour images instead of drawing.</summary>
internal static class GlCopyElision
{
    /// <summary>
    /// Whether the copy at command <paramref name="index"/> can trade: source and destination are
    /// temporaries of one size and format, the source is not captured, and the stream releases the source
    /// (or takes it anew) later with no command in between that could read it or draw into it.
    /// </summary>
    public static bool CanTrade(GlTargetPool targets, GlProgramCache programs, RenderStream stream, int index, RenderTargetRef source, GlTarget src, GlTarget dst)
    {
        if (source.Kind != RenderTargetKind.Temporary || !ReferenceEquals(targets.Held(source.Id), src))
            return false;
        if (ReferenceEquals(dst, targets.Frame) || !src.ColorCompatible(dst) || targets.IsCaptured(source.Id))
            return false;
        var id = source.Id;
        var commands = stream.Commands;
        for (var i = index + 1; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case RenderCommandKind.ReleaseTemporary:
                case RenderCommandKind.GetTemporary:
                    if (c.Id == id)
                        return true;
                    break;
                case RenderCommandKind.SetRenderTarget:
                    if (Names(targets, c.Target, id))
                        return false;
                    break;
                case RenderCommandKind.SetGlobalTexture:
                    if (Names(targets, c.Target, id))
                        return false;
                    break;
                case RenderCommandKind.Blit:
                    if (Names(targets, c.Source, id) || Names(targets, c.Target, id))
                        return false;
                    if (c.Material is not null && Reads(targets, programs, c.Material, c.Pass, id))
                        return false;
                    break;
                case RenderCommandKind.DrawSkybox:
                    if (c.Material is not null && Reads(targets, programs, c.Material, 0, id))
                        return false;
                    break;
                case RenderCommandKind.DrawRenderers:
                    var batch = stream.Batches[c.Batch];
                    for (var k = 0; k < batch.ItemCount; k++)
                    {
                        var item = stream.Items[batch.FirstItem + k];
                        if (Reads(targets, programs, item.Material, item.Pass, id))
                            return false;
                    }
                    break;
            }
        }
        // Still held when the stream ends: a later stream may read it.
        return false;
    }

    private static bool Names(GlTargetPool targets, RenderTargetRef r, int id) =>
        r.Kind == RenderTargetKind.Temporary && (r.Id == id || targets.Unalias(r.Id) == id);

    // Whether a draw with this material pass could sample the temporary: by its name, an alias of it, a
    // global binding to it, or a material value naming it.
    private static bool Reads(GlTargetPool targets, GlProgramCache programs, Material material, int passIndex, int id)
    {
        if (!material.Alive() || passIndex < 0 || passIndex >= material.PassCount)
            return false;
        var program = programs.For(material.Shader.Passes[passIndex], material);
        if (program is null)
            return false;
        foreach (var u in program.Uniforms)
        {
            if (u.GlType != GlNative.TypeSampler2D)
                continue;
            if (u.PropertyId == id || targets.Unalias(u.PropertyId) == id)
                return true;
            if (ShaderGlobals.TryGetTexture(u.PropertyId, out var global) && global.Kind == RenderTargetKind.Temporary && global.Id == id)
                return true;
            if (material.Values.TryGetValue(u.PropertyId, out var mv) && mv.Type == ShaderPropertyType.Texture
                && mv.Target.Kind == RenderTargetKind.Temporary && mv.Target.Id == id)
                return true;
        }
        return false;
    }
}
