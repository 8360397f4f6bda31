using System.Text.RegularExpressions;

namespace Quorvel.Ratios;

/// <summary>
/// Every comparison the harness knows. A new one is a few lines: two <see cref="ProcessProbe"/>s (or any
/// <see cref="Variant"/>) and a group name for <c>--only</c>.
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

    public static IEnumerable<Comparison> All(Builds builds)
    {
        var entry = Variant.Of("headless entry (offline)", builds.Client("--headless", "--play-mode", "offline", "--frames", "3600", "--data-dir", "{fresh}") with { Until = EntryLine });
        yield return new("start", "start", entry,
            Variant.Of($"floor: hello + {LauncherFrames} frames at 60/s", builds.Hello("--frames", LauncherFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)) with { Until = "hello" }));
        yield return new("start", "start", entry, Variant.Of("bare hello", builds.Hello() with { Until = "hello" }));

        var firstFrame = Variant.Of("window, first frame", builds.Client("--play-mode", "offline", "--frames", "1", "--data-dir", "{fresh}") with { Until = "Client stopped after 1 frames." });
        yield return new("window", "window", firstFrame, Variant.Of("bare Raylib-cs window, first frame", builds.BareWindow() with { Until = "first frame" }));

        // Bytes per frame after the entry and after the launcher has closed its windows (a second after the
        // game starts: about frame 80 headless, sooner in a window, whose frames are slower on a software
        // rasteriser). One sample per round: the figure does not drift, and a window run is slow.
        yield return new("frame", "steady frame", Variant.Of("headless, B allocated per frame (frames 121..240)",
            builds.Client("--headless", "--play-mode", "offline", "--frames", "250", "--data-dir", "{fresh}") with { Figure = PerFrame(), Environment = AllocationHook(builds, 120, 120) }), null, "B", Block: 1);
        yield return new("frame", "steady frame", Variant.Of("window, B allocated per frame (frames 101..160)",
            builds.Client("--play-mode", "offline", "--frames", "170", "--data-dir", "{fresh}") with { Figure = PerFrame(), Environment = AllocationHook(builds, 100, 60) }), null, "B", Block: 1);

        if (builds.Baseline is { } before)
        {
            yield return new("build", "this build / --baseline-app build", entry,
                Variant.Of("baseline headless entry", before.Client("--headless", "--play-mode", "offline", "--frames", "3600", "--data-dir", "{fresh}") with { Until = EntryLine }));
            yield return new("build", "this build / --baseline-app build", firstFrame,
                Variant.Of("baseline window, first frame", before.Client("--play-mode", "offline", "--frames", "1", "--data-dir", "{fresh}") with { Until = "Client stopped after 1 frames." }));
        }
    }

    private static Dictionary<string, string> AllocationHook(Builds builds, int from, int frames) => new()
    {
        ["DOTNET_STARTUP_HOOKS"] = builds.FrameAllocationsHook,
        ["QUORVEL_ALLOC_FROM"] = from.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["QUORVEL_ALLOC_FRAMES"] = frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [GeneratedRegex(@"steady frames \d+\.\.\d+: ([0-9.]+) B per frame \(whole process\)")]
    private static partial Regex PerFrame();
}
