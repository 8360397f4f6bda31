using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plat.Engine;
using Plat.Graphics.Raylib;
using Plat.Graphics.Raylib.Rendering;
using Plat.Rendering;
using Quorvel.Tests;
using Quorvel.TestSupport;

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
        AppPaths.AssetsRoot = BenchWindow.FindAssets();
        TestWorld.Fresh(new WindowSceneBackend(BenchWindow.Open(), present: false));
        _device = (GlRenderDevice)RenderPipeline.Device;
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
        TestWorld.Fresh();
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
        TestWorld.Fresh(new HeadlessBackend(1280, 720));
        AppPaths.AssetsRoot = BenchWindow.FindAssets();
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
    private static RaylibBackend? _window;

    /// <summary>The app's window back end, unpaced; run the render benchmarks under a display (xvfb-run).</summary>
    public static RaylibBackend Open() =>
        _window ??= WindowSceneBackend.OpenWindow(1280, 720, "render benchmarks", FindAssets());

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
