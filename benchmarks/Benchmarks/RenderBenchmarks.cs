using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plat.Engine;
using Plat.Graphics.Raylib.Rendering;
using Plat.Rendering;
using Plat.Rendering.Samples;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Benchmarks;

/// <summary>
/// Whole frames of the render showcase at 1280×720 on the GL device (run under a display, e.g.
/// xvfb-run): no feature, each feature alone, all four, and a pass of two plain copies through a
/// temporary (the device trades the second copy's images, so it draws one). Each frame ends with a GPU
/// finish so GPU work is counted. Allocated bytes per operation are the frame's allocations; the ratios
/// between variants come from the interleaved harness (<see cref="Render.RenderRatios"/>).
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private GlRenderDevice _device = null!;
    private ShowcaseScene _scene = null!;

    [Params("None", "BlitPair", "CustomShaderTag", "LightsDirectionalRenderPassFeature", "DepthOutlinesFeature", "SobelOutlineRendererFeature", "All")]
    public string Variant { get; set; } = "None";

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open();
        GameLoop.Reset();
        AppPaths.AssetsRoot = BenchWindow.FindAssets();
        GameLoop.UseBackend(new BenchBackend());
        _device = new GlRenderDevice();
        RenderPipeline.Device = _device;
        _scene = ShowcaseScene.Load();
        _scene.Renderer!.Features.Add(new BlitPairFeature());
        switch (Variant)
        {
            case "None":
                _scene.SetFeatures(false);
                break;
            case "All":
                _scene.SetFeatures(true);
                _scene.Renderer.Features[^1].Active = false;
                break;
            default:
                _scene.OnlyFeature(Variant);
                break;
        }
        for (var i = 0; i < 30; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        GameLoop.Tick(1f / 60);
        _device.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.Reset();
        _device.Dispose();
    }

    /// <summary>Two plain copies of the camera image through a temporary of the same size (the second one traded).</summary>
    private sealed class BlitPairFeature : RenderFeature
    {
        private readonly Pass _pass = new();

        public BlitPairFeature() => Name = "BlitPair";

        public override void Create()
        {
        }

        public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass);

        private sealed class Pass : RenderPassBase
        {
            private readonly int _temp = ShaderIds.Of("_BlitPairTemp");

            public Pass() => InjectionPoint = InjectionPoint.BeforePostProcessing;

            public override void Execute(RenderContext context, RenderingData renderingData)
            {
                var cmd = CommandBuffers.Get("Blit pair");
                var d = renderingData.Camera.Target;
                d.DepthBufferBits = 0;
                var source = renderingData.Camera.Renderer.CameraColorTarget;
                cmd.GetTemporaryRT(_temp, d, FilterMode.Bilinear);
                cmd.Blit(source, _temp);
                cmd.Blit(_temp, source);
                cmd.ReleaseTemporaryRT(_temp);
                context.ExecuteCommandBuffer(cmd);
                CommandBuffers.Release(cmd);
            }
        }
    }
}

/// <summary>The pipeline alone on the recording device (no GPU): its own allocations per frame with every feature on.</summary>
[MemoryDiagnoser]
public class RenderPipelineRecordingBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        GameLoop.Reset();
        AppPaths.AssetsRoot = BenchWindow.FindAssets();
        GameLoop.UseBackend(new HeadlessBackend(1280, 720));
        RenderPipeline.Device = new RecordingDevice();
        ShowcaseScene.Load().SetFeatures(true);
        for (var i = 0; i < 30; i++)
            GameLoop.Tick(1f / 60);
    }

    [Benchmark]
    public void Frame() => GameLoop.Tick(1f / 60);
}

/// <summary>The benchmark process's window (1280×720), made once.</summary>
internal static class BenchWindow
{
    private static bool _open;

    public static void Open()
    {
        if (_open)
            return;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "render benchmarks");
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("No window: run the render benchmarks under a display (xvfb-run).");
        _open = true;
    }

    public static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets");
            if (Directory.Exists(Path.Combine(candidate, "Shaders")))
                return candidate;
        }
        throw new InvalidOperationException("The project's Assets folder was not found.");
    }
}

/// <summary>The window as a back end whose frames the device draws into; presentation is left out of the timing.</summary>
internal sealed class BenchBackend : IPlatformBackend
{
    public int Width => 1280;
    public int Height => 720;
    public bool CloseRequested => false;
    public double Seconds => RL.GetTime();

    public void PollInput(InputState input)
    {
    }

    public void BeginFrame()
    {
    }

    public void EndFrame(DrawList ui)
    {
    }

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void RequestScreenshot(string path)
    {
    }

    public void ReleaseTexture(Texture texture)
    {
    }

    public void Dispose()
    {
    }
}
