using System.Diagnostics;
using System.Globalization;
using OutlinesPack;
using Plat.Engine;
using Plat.Graphics.Raylib.Rendering;
using Plat.Rendering;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks.Render;

/// <summary>
/// The interleaved render harness: whole frames of the showcase at 1280×720 on the GL device, each
/// ending with a GPU finish, in blocks of one variant, every round running every variant in a rotated
/// order. A variant's cost is its block's median frame minus the same round's "none" block (the
/// baseline with drawn copies for the variants that draw theirs); the figures
/// are the median and the spread (quartiles, lowest and highest) of the per-round ratios between costs, by
/// wall time to the GPU finish and by the process's CPU time (on a software rasteriser the GPU's work is
/// the process's threads' work, which other load on a shared machine does not stretch).
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project benchmarks/Benchmarks -- render-ratios [--rounds N] [--frames N]</code>
/// </summary>
public static class RenderRatios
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

    public static int? TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "render-ratios")
            return null;
        var rounds = Option(args, "--rounds", 40);
        var frames = Option(args, "--frames", 7);
        Run(rounds, frames);
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static void Run(int rounds, int frames)
    {
        AppPaths.AssetsRoot = BenchWindow.FindAssets();
        TestWorld.Fresh(new BenchBackend(BenchWindow.Open()));
        var device = (GlRenderDevice)RenderPipeline.Device;
        var scene = ShowcaseScene.Load();
        var frame = new Frame(scene.Camera, device);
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
        using var bare = new BareOutlines(scene.Camera, sobel, depth, Width, Height);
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
        // The first call binds the clock's entry point, which allocates; not in a timed block.
        ProcessCpuMilliseconds();
        var wall = new double[rounds, variants.Length];
        var cpu = new double[rounds, variants.Length];
        var wallTimes = new double[frames];
        var cpuTimes = new double[frames];
        var bytes = new long[variants.Length];
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < variants.Length; k++)
            {
                var v = (r + k) % variants.Length;
                var variant = variants[v];
                variant.Setup(frame);
                Step(device, bare, variant);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < frames; i++)
                {
                    var cpuStart = ProcessCpuMilliseconds();
                    var start = Stopwatch.GetTimestamp();
                    Step(device, bare, variant);
                    wallTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    cpuTimes[i] = ProcessCpuMilliseconds() - cpuStart;
                }
                bytes[v] = Math.Max(bytes[v], (GC.GetAllocatedBytesForCurrentThread() - allocated) / frames);
                wall[r, v] = Median(wallTimes);
                cpu[r, v] = Median(cpuTimes);
            }
        }

        Console.WriteLine($"render-ratios: {rounds} rounds × {variants.Length} variants × {frames} frames, {Width}×{Height}, {DateTime.Now:yyyy-MM-dd}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"  {"variant",-18} {"B/frame",7}  meaning");
        for (var v = 0; v < variants.Length; v++)
            Console.WriteLine($"  {variants[v].Name,-18} {bytes[v],7}  {variants[v].Meaning}");
        Console.WriteLine();
        int Index(string name) => Array.FindIndex(variants, v => v.Name == name);
        foreach (var (title, medians) in new[] { ("wall time to the GPU finish", wall), ("process CPU time (the rasteriser's threads included)", cpu) })
        {
            Console.WriteLine();
            Console.WriteLine($"{"ratio of costs, " + title,-58} {"median",7} {"p25",7} {"p75",7} {"min",7} {"max",7}");
            foreach (var q in Ratios)
            {
                var ratios = new double[rounds];
                for (var r = 0; r < rounds; r++)
                {
                    ratios[r] = (medians[r, Index(q.A)] - medians[r, Index(q.ABase)])
                        / (medians[r, Index(q.B)] - medians[r, Index(q.BBase)]);
                }
                Array.Sort(ratios);
                Console.WriteLine($"  {q.Label,-56} {Median(ratios),7:F2} {Quantile(ratios, 0.25),7:F2} {Quantile(ratios, 0.75),7:F2} {ratios[0],7:F2} {ratios[^1],7:F2}");
            }
        }
    }

    /// <summary>(A − its base) over (B − its base), per round; drawn copies are measured over the baseline that draws its copies too.</summary>
    private sealed record Quotient(string A, string ABase, string B, string BBase, string Label);

    private static Quotient Over(string a, string b, string aBase = "none", string bBase = "none") =>
        new(a, aBase, b, bBase, a + " / " + b);

    private static readonly Quotient[] Ratios =
    [
        Over("normals", "normals bare"),
        Over("sobel", "sobel bare"),
        Over("sobel, drawn copy", "sobel bare", aBase: "none, drawn copies"),
        new("sobel", "normals", "sobel draw bare", "none", "sobel pass alone (over normals) / one bare Sobel draw"),
        Over("sobel", "copies"),
        Over("sobel, drawn copy", "copies", aBase: "none, drawn copies"),
        Over("depth", "depth bare"),
        Over("depth, drawn copy", "depth bare", aBase: "none, drawn copies"),
        Over("depth", "copies"),
        Over("depth, drawn copy", "copies", aBase: "none, drawn copies"),
        Over("sobel bare", "copies"),
        Over("depth bare", "copies"),
    ];

    private static double Quantile(double[] sorted, double q)
    {
        var x = q * (sorted.Length - 1);
        var lo = (int)Math.Floor(x);
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (x - lo);
    }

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
