using System.Diagnostics;
using OutlinesPack;
using Plat.Engine;
using Plat.Graphics.Raylib.Rendering;
using Plat.Rendering;
using Quorvel.Tests;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Render;

/// <summary>
/// The render variants for the harness (group "render" of benchmarks/Ratios): whole frames of the
/// showcase at 1280×720 on the GL device, each ending with a GPU finish. A sample of a variant switches
/// to it, draws one frame untimed, then gives the median wall time and process CPU time of FRAMES frames
/// (on a software rasteriser the GPU's work is the process's threads' work, which other load on a
/// shared machine does not stretch). The harness takes a variant's cost over "none" (or "none, drawn
/// copies") in the same round.
/// </summary>
internal sealed class RenderGroup : Workers.MeasureWorker.IGroup
{
    private const int Width = 1280, Height = 720;
    private const string RendererName = "ShowcaseRenderer";

    private sealed record Variant(string Name, string Meaning, Action<Frame> Setup, Action<BareOutlines>? Bare = null);

    // One renderer per feature, loaded from the showcase's settings with only that feature on: switching
    // variants switches the camera's renderer, so no feature is created again between blocks.
    private sealed class Frame(Camera camera, GlRenderDevice device)
    {
        private readonly Dictionary<string, RendererSetup> _setups = new();

        public RendererSetup Setup(string? feature)
        {
            var key = feature ?? "";
            if (!_setups.TryGetValue(key, out var setup))
            {
                setup = RendererSetup.Load(RendererName)!;
                foreach (var f in setup.Features)
                    f.Active = f.Name == feature;
                setup.EnsureCreated();
                _setups[key] = setup;
            }
            return setup;
        }

        public void Only(string? feature, bool tradeCopies = true, bool normals = false)
        {
            camera.Renderer = normals ? _normals ??= WithNormals() : Setup(feature);
            device.TradeCopies = tradeCopies;
        }

        private RendererSetup? _normals;

        private RendererSetup WithNormals()
        {
            var setup = RendererSetup.Load(RendererName)!;
            foreach (var f in setup.Features)
                f.Active = false;
            setup.RequireNormalsTexture = true;
            return setup;
        }
    }

    private readonly int _frames;
    private readonly GlRenderDevice _device;
    private readonly Frame _frame;
    private readonly BareOutlines _bare;
    private readonly Dictionary<string, Variant> _variants;
    private readonly double[] _wallTimes, _cpuTimes;

    public RenderGroup(int frames)
    {
        _frames = frames;
        _wallTimes = new double[frames];
        _cpuTimes = new double[frames];
        AppPaths.AssetsRoot = BenchWindow.FindAssets();
        TestWorld.Fresh(new WindowSceneBackend(BenchWindow.Open(), present: false));
        var device = _device = (GlRenderDevice)RenderPipeline.Device;
        var scene = ShowcaseScene.Load();
        var frame = _frame = new Frame(scene.Camera, device);
        var sobel = (SobelOutlineRendererFeature)frame.Setup(nameof(SobelOutlineRendererFeature)).Features.Single(f => f is SobelOutlineRendererFeature);
        var depth = (DepthOutlinesFeature)frame.Setup(nameof(DepthOutlinesFeature)).Features.Single(f => f is DepthOutlinesFeature);

        // Every variant's renderer once, so every program is compiled before timing; then the image the references read.
        frame.Only(sobel.Name);
        Tick(device);
        frame.Only(depth.Name);
        Tick(device);
        frame.Only(null, normals: true);
        Tick(device);
        frame.Only(null);
        Tick(device);
        var bare = _bare = new BareOutlines(scene.Camera, sobel, depth, Width, Height);
        bare.TakeColor(device);
        bare.NormalsOnly();
        device.Finish();

        Variant[] variants =
        [
            new("none", "the showcase with every feature off", f => f.Only(null)),
            new("none, drawn copies", "the same, plain copies drawn (post-processing's copy back)", f => f.Only(null, tradeCopies: false)),
            new("copies", "none + a bare pair of full-screen copies", f => f.Only(null), b => b.CopyPair()),
            new("normals", "none + the pipeline's normals prepass", f => f.Only(null, normals: true)),
            new("normals bare", "none + bare normals prepass", f => f.Only(null), b => b.NormalsOnly()),
            new("sobel", "SobelOutlineRendererFeature", f => f.Only(sobel.Name)),
            new("sobel, drawn copy", "the same, its copy back drawn", f => f.Only(sobel.Name, tradeCopies: false)),
            new("sobel bare", "none + bare normals prepass and one Sobel draw", f => f.Only(null), b => b.Sobel()),
            new("sobel draw bare", "none + one bare Sobel draw (over the bare normals of earlier frames)", f => f.Only(null), b => b.SobelDraw()),
            new("depth", "DepthOutlinesFeature", f => f.Only(depth.Name)),
            new("depth, drawn copy", "the same, its copy back drawn", f => f.Only(depth.Name, tradeCopies: false)),
            new("depth bare", "none + bare normals and layer prepasses and one outline draw", f => f.Only(null), b => b.DepthOutline()),
        ];
        _variants = variants.ToDictionary(v => v.Name);
        // The first call binds the clock's entry point, which allocates; not in a timed frame.
        ProcessCpuMilliseconds();
    }

    public string Info => "";

    public (double Wall, double Cpu) Measure(string name)
    {
        var variant = _variants[name];
        variant.Setup(_frame);
        Step(_device, _bare, variant);
        for (var i = 0; i < _frames; i++)
        {
            var cpuStart = ProcessCpuMilliseconds();
            var start = Stopwatch.GetTimestamp();
            Step(_device, _bare, variant);
            _wallTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _cpuTimes[i] = ProcessCpuMilliseconds() - cpuStart;
        }
        return (Median(_wallTimes) / 1e3, Median(_cpuTimes) / 1e3);
    }

    public void Dispose() => _bare.Dispose();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static double ProcessCpuMilliseconds()
    {
        const int ProcessCpuClock = 2;
        ClockGetTime(ProcessCpuClock, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    private static void Step(GlRenderDevice device, BareOutlines bare, Variant variant)
    {
        GameLoop.Tick(1f / 60);
        variant.Bare?.Invoke(bare);
        device.Finish();
    }

    private static void Tick(GlRenderDevice device)
    {
        GameLoop.Tick(1f / 60);
        device.Finish();
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
