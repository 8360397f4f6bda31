/*
 * Base class for tests that draw real frames through GL, plus the image type they inspect.
 * Construction, rendering and clean-up all go through GlHost.Run, because the GL context belongs
 * to that one thread. Render ticks the game loop and copies the result into a Frame, whose pixels
 * can then be read on the test's own thread. Scene helpers such as MakeCamera do not switch
 * threads themselves, so tests call them inside GlHost.Run.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Graphics.Raylib.Rendering;
using Plat.Rendering;
using Quorvel.Tests;
using Quorvel.TestSupport;

namespace Plat.Rendering.Gl.Tests;

/// <summary>A fresh world on the GL thread, drawing through a new GL device into the test window.</summary>
public abstract class GlFixture : IDisposable
{
    protected GlRenderDevice Device = null!;
    /// <summary>
    /// Static, so that the numbers keep rising across tests and a later dump from the same class
    /// does not overwrite an earlier one. It is only touched on the GL thread, so it needs no lock.
    /// </summary>
    private static int _dumps;

    protected GlFixture() => GlHost.Run(() =>
    {
        RenderScene.Start(new WindowSceneBackend(GlHost.Window, present: true));
        // The device is read only after Start, which has to have installed a GL device for this
        // cast to succeed.
        Device = (GlRenderDevice)RenderPipeline.Device;
    });

    public void Dispose() => GlHost.Run(() => TestWorld.Fresh());

    public static string RepoAssets => RepoPaths.Assets;

    /// <summary>Runs frames on the GL thread and returns the frame image (RGBA, top-down).</summary>
    protected Frame Render(int frames = 2) => GlHost.Run(() =>
    {
        for (var i = 0; i < frames; i++)
            GameLoop.Tick(1f / 60);
        var dump = Environment.GetEnvironmentVariable("QUORVEL_GL_DUMP");
        if (!string.IsNullOrEmpty(dump))
            Device.SaveFramePng(Path.Combine(dump, GetType().Name + "-" + (++_dumps) + ".png"));
        return new Frame(Device.ReadFrame(), Device.FrameWidth, Device.FrameHeight);
    });

    /// <summary>
    /// The solid mid-grey background gives tests a known colour wherever nothing is drawn.
    /// </summary>
    protected static Camera MakeCamera(RendererSetup? setup, bool postProcessing = false)
    {
        var c = RenderScene.Camera(setup, postProcessing);
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        return c;
    }

    protected static MeshRenderer MakeRenderer(string name, string shader, Vector3 position, Color color, int layer = 0, Mesh? mesh = null, float scale = 2)
    {
        var r = RenderScene.Renderer(name, shader, position, layer, mesh);
        r.Transform.LocalScale = Vector3.One * scale;
        r.Material!.SetColor("_BaseColor", color);
        return r;
    }

    protected static RendererSetup Setup(params RenderFeature[] features) => RenderScene.Setup(features);
}

/// <summary>A read-back frame image.</summary>
public sealed record Frame(byte[] Rgba, int Width, int Height)
{
    public Vector3 At(int x, int y)
    {
        // Four bytes per pixel, rows from the top: at width 1280, pixel (2, 1) starts at byte (1 *
        // 1280 + 2) * 4 = 5128. Alpha is left out of the result.
        var i = (y * Width + x) * 4;
        return new Vector3(Rgba[i], Rgba[i + 1], Rgba[i + 2]) / 255f;
    }

    public static float Luma(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>
    /// The right and bottom bounds are exclusive, so (0, 0, Width, Height) covers the whole image
    /// and two halves sharing a bound count no pixel twice.
    /// </summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Vector3, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(At(x, y)))
                    n++;
            }
        }
        return n;
    }
}
