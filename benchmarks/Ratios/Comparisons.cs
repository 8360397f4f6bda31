using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Ratios;

/// <summary>
/// Every comparison the harness knows. A new one is a few lines: two <see cref="ProcessProbe"/>s, two
/// variants of a <see cref="Worker"/>, or any <see cref="Variant"/>, and a group name for <c>--only</c>.
/// </summary>
public static partial class Comparisons
{
    /// <summary>
    /// The frames the launcher's steps need after the first one before the game logic's entry, at the
    /// least: the state machine's start, launch, splash, the package's initialisation, its version, its
    /// manifest, the preload, the modules' load and the start of the game wait one frame each.
    /// </summary>
    public const int LauncherFrames = 9;

    private const string EntryLine = "GameApp.Entrance:";

    /// <summary>Frames of one render sample (after one untimed frame).</summary>
    private const int RenderFrames = 7;

    public static IEnumerable<Comparison> All(Builds builds) =>
        [.. Start(builds), .. Memory(builds), .. Download(builds), .. Manifest(builds), .. PatchServer(builds), .. Render(builds)];

    private static IEnumerable<Comparison> Start(Builds builds)
    {
        var entry = Variant.Of("headless entry (offline)", builds.Client("--headless", "--play-mode", "offline", "--frames", "3600", "--data-dir", "{fresh}") with { Until = EntryLine });
        yield return new("start", "start", entry,
            Variant.Of($"floor: hello + {LauncherFrames} frames at 60/s", builds.Hello("--frames", LauncherFrames.ToString(CultureInfo.InvariantCulture)) with { Until = "hello" }));
        yield return new("start", "start", entry, Variant.Of("bare hello", builds.Hello() with { Until = "hello" }));

        var firstFrame = Variant.Of("window, first frame", builds.Client("--play-mode", "offline", "--frames", "1", "--data-dir", "{fresh}") with { Until = "Client stopped after 1 frames." });
        yield return new("window", "window", firstFrame, Variant.Of("bare Raylib-cs window, first frame", builds.BareWindow() with { Until = "first frame" })) { NeedsDisplay = true };

        // Bytes per frame after the entry and after the launcher has closed its windows (a second after the
        // game starts: about frame 80 headless, sooner in a window, whose frames are slower on a software
        // rasteriser). One sample per round: the figure does not drift, and a window run is slow.
        yield return new("frame", "steady frame", Variant.Of("headless, B allocated per frame (frames 121..240)",
            builds.Client("--headless", "--play-mode", "offline", "--frames", "250", "--data-dir", "{fresh}") with { Figure = PerFrame(), Environment = AllocationHook(builds, 120, 120) }), null, "B", Block: 1);
        yield return new("frame", "steady frame", Variant.Of("window, B allocated per frame (frames 101..160)",
            builds.Client("--play-mode", "offline", "--frames", "170", "--data-dir", "{fresh}") with { Figure = PerFrame(), Environment = AllocationHook(builds, 100, 60) }), null, "B", Block: 1)
        { NeedsDisplay = true };

        if (builds.Baseline is { } before)
        {
            yield return new("build", "this build / --baseline-app build", entry,
                Variant.Of("baseline headless entry", before.Client("--headless", "--play-mode", "offline", "--frames", "3600", "--data-dir", "{fresh}") with { Until = EntryLine }));
            yield return new("build", "this build / --baseline-app build", firstFrame,
                Variant.Of("baseline window, first frame", before.Client("--play-mode", "offline", "--frames", "1", "--data-dir", "{fresh}") with { Until = "Client stopped after 1 frames." }))
            { NeedsDisplay = true };
        }
    }

    /// <summary>
    /// Peak resident memory of the real client process, headless for 480 frames (past the game's entry and
    /// its screens), against the offline client: updating to version 1.1.0, whose 500 MB bundle also holds
    /// the game's screens, served by nginx on 127.0.0.1 (the "memory-package" worker), and starting again
    /// from that cache with nothing to download. Every run must reach the entry at its version.
    /// </summary>
    private static IEnumerable<Comparison> Memory(Builds builds)
    {
        var package = builds.Worker("memory-package");
        ProcessProbe Client(string version, params string[] args) =>
            builds.Client(["--headless", "--frames", "480", .. args]) with { PeakAsValue = true, Expect = [EntryLine, version] };
        string[] Host(string dataDir) => ["--play-mode", "host", "--server", package.Info, "--network", "lan", "--data-dir", dataDir];
        var offline = Variant.Of("offline client", Client("1.0.0", "--play-mode", "offline", "--data-dir", "{fresh}"));
        yield return new("memory", "peak memory", new Variant("client updating to 1.1.0 (500 MB bundle)", () => Client("1.1.0", Host("{fresh}")).Run()), offline, "MiB", Block: 1);

        string? cache = null;
        yield return new("memory", "peak memory", new Variant("client starting from that cache", () =>
        {
            if (cache is null)
            {
                cache = builds.Scratch("memory-cache");
                Client("1.1.0", Host(cache)).Run();
            }
            return Client("1.1.0", Host(cache)).Run();
        }), offline, "MiB", Block: 1);
    }

    /// <summary>The client's downloader (every byte checked, batches synced, the version activated) against tools that check and sync nothing, the same files from the same nginx.</summary>
    private static IEnumerable<Comparison> Download(Builds builds)
    {
        var one = builds.Worker("download", "1", (200L << 20).ToString(CultureInfo.InvariantCulture));
        yield return new("download", "one 200 MB file", one.Variant("patch downloader", "client"), one.Variant("aria2c -j8 -x8 -s8, no checks", "aria2c"), Block: 1);
        var many = builds.Worker("download", "2000", (32 << 10).ToString(CultureInfo.InvariantCulture));
        yield return new("download", "2,000 × 32 KB", many.Variant("patch downloader", "client"), many.Variant("bare HttpClient loop, no sync", "bare"), Block: 1);
        yield return new("download", "2,000 × 32 KB, against a durable floor", many.Variant("patch downloader", "client"), many.Variant("bare HttpClient loop, one sync at the end", "bare-synced"), Block: 1);
    }

    /// <summary>A manifest of 100,000 assets, in memory: the module load (signature check, then parse, checks, index) against one bare <c>JsonDocument</c> parse.</summary>
    private static IEnumerable<Comparison> Manifest(Builds builds)
    {
        var worker = builds.Worker("manifest");
        var bare = worker.Variant("bare JsonDocument parse", "bare parse");
        yield return new("manifest", "100,000 assets", worker.Variant("module load", "module load"), bare);
        yield return new("manifest", "100,000 assets", worker.Variant("signature check alone", "signature"), bare);
    }

    /// <summary>The patch server against nginx (sendfile on), the same 100 MB file on 127.0.0.1, one kept-alive connection each.</summary>
    private static IEnumerable<Comparison> PatchServer(Builds builds)
    {
        var worker = builds.Worker("patch-server");
        foreach (var (request, what) in new[] { ("full", "full GET of 100 MB"), ("range", "100 GETs of the last 1,000 bytes by range") })
            yield return new("patch-server", what, worker.Variant("patch server", request + " patch-server"), worker.Variant("nginx", request + " nginx"));
    }

    /// <summary>
    /// The outline features against bare GL doing the same work and against a bare pair of copies: whole
    /// frames of the showcase (the "render" worker), a variant's cost being its frame over the same round's
    /// frame with every feature off ("none"; "none, drawn copies" for the variants that draw their copy back).
    /// </summary>
    private static IEnumerable<Comparison> Render(Builds builds)
    {
        var worker = builds.Worker("render", RenderFrames.ToString(CultureInfo.InvariantCulture));
        var variants = new Dictionary<string, Variant>();
        Variant V(string name) => variants.TryGetValue(name, out var v) ? v : variants[name] = worker.Variant(name, name);
        Comparison Over(string a, string b, string aBase = "none", string bBase = "none", string name = "cost") =>
            new("render", name, V(a), V(b), Block: 1) { ABase = V(aBase), BBase = V(bBase), NeedsDisplay = true };
        yield return Over("normals", "normals bare");
        yield return Over("sobel", "sobel bare");
        yield return Over("sobel, drawn copy", "sobel bare", aBase: "none, drawn copies");
        yield return Over("sobel", "sobel draw bare", aBase: "normals", name: "Sobel pass alone");
        yield return Over("sobel", "copies");
        yield return Over("sobel, drawn copy", "copies", aBase: "none, drawn copies");
        yield return Over("depth", "depth bare");
        yield return Over("depth, drawn copy", "depth bare", aBase: "none, drawn copies");
        yield return Over("depth", "copies");
        yield return Over("depth, drawn copy", "copies", aBase: "none, drawn copies");
        yield return Over("sobel bare", "copies");
        yield return Over("depth bare", "copies");
    }

    private static Dictionary<string, string> AllocationHook(Builds builds, int from, int frames) => new()
    {
        ["DOTNET_STARTUP_HOOKS"] = builds.FrameAllocationsHook,
        ["QUORVEL_ALLOC_FROM"] = from.ToString(CultureInfo.InvariantCulture),
        ["QUORVEL_ALLOC_FRAMES"] = frames.ToString(CultureInfo.InvariantCulture),
    };

    [GeneratedRegex(@"steady frames \d+\.\.\d+: ([0-9.]+) B per frame \(whole process\)")]
    private static partial Regex PerFrame();
}
