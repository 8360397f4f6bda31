/*
 * Translates a pass's render state into GL calls, and resets GL to fixed values for the 2D
 * drawing. Apply sets depth, cull and blend state in full, so a draw does not inherit these from
 * the one before. Restore saves nothing beforehand; it writes known defaults, including state that
 * Apply leaves alone.
 */
using Plat.Rendering;
using BlendMode = Plat.Rendering.BlendMode;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>Fixed-function state: a pass's depth, cull and blend settings, and what the 2D drawing expects back.</summary>
internal static class GlDrawState
{
    public static void Apply(in RenderState s)
    {
        // GL writes no depth while the depth test is disabled, so Always with ZWrite must keep the
        // test enabled.
        if (s.ZTest is CompareFunction.Disabled || (s.ZTest == CompareFunction.Always && !s.ZWrite))
        {
            GlNative.Disable(GlNative.DepthTest);
        }
        else
        {
            GlNative.Enable(GlNative.DepthTest);
            // GL's comparison constants are consecutive from GL_NEVER, so enum value 1 maps to it
            // and the enum must keep GL's order.
            GlNative.DepthFunc(GlNative.Never + ((int)s.ZTest - 1));
        }
        GlNative.DepthMask(s.ZWrite ? (byte)1 : (byte)0);
        if (s.Cull == CullMode.Off)
        {
            GlNative.Disable(GlNative.CullFace);
        }
        else
        {
            GlNative.Enable(GlNative.CullFace);
            GlNative.CullFaceMode(s.Cull == CullMode.Front ? GlNative.Front : GlNative.Back);
        }
        switch (s.Blend)
        {
            case BlendMode.Off:
                GlNative.Disable(GlNative.Blend);
                break;
            case BlendMode.Alpha:
                GlNative.Enable(GlNative.Blend);
                // With source alpha 0.25 the result is a quarter source and three quarters
                // destination.
                GlNative.BlendFunc(GlNative.SrcAlpha, GlNative.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                GlNative.Enable(GlNative.Blend);
                // Source alpha does not scale the added colour here.
                GlNative.BlendFunc(GlNative.One, GlNative.One);
                break;
            case BlendMode.Multiply:
                GlNative.Enable(GlNative.Blend);
                // Gives source times destination: 0.5 over 0.8 leaves 0.4.
                GlNative.BlendFunc(GlNative.DstColor, GlNative.Zero);
                break;
        }
    }

    /// <summary>Puts back what the 2D drawing expects: the window's framebuffer, alpha blending, no depth test.</summary>
    public static void Restore()
    {
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
        // Binding a framebuffer does not change the viewport, so it is set back to the window's
        // render size as well.
        GlNative.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        GlNative.BindVertexArray(0);
        GlNative.UseProgram(0);
        // The unit is selected first because BindTexture acts on the active one; other units keep
        // their textures.
        GlNative.ActiveTexture(GlNative.Texture0);
        GlNative.BindTexture(GlNative.Texture2D, 0);
        GlNative.Disable(GlNative.DepthTest);
        // The mask also governs depth clears, which would do nothing if it stayed 0.
        GlNative.DepthMask(1);
        GlNative.DepthFunc(GlNative.Never + ((int)CompareFunction.LessEqual - 1));
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.Enable(GlNative.Blend);
        GlNative.BlendEquation(GlNative.FuncAdd);
        GlNative.BlendFunc(GlNative.SrcAlpha, GlNative.OneMinusSrcAlpha);
        GlNative.Enable(GlNative.CullFace);
        GlNative.CullFaceMode(GlNative.Back);
    }
}
