using System.Globalization;
using Plat.Engine;

/// <summary>
/// Loaded by the runtime before the client's Main (DOTNET_STARTUP_HOOKS=path/FrameAllocations.dll).
/// After <c>QUORVEL_ALLOC_FROM</c> frames (default 300) it reads the allocation counters at the end of
/// every frame, and after <c>QUORVEL_ALLOC_FRAMES</c> more (default 600) prints one line to standard output:
/// <c>steady frames F..L: T B per frame (whole process), M B per frame (main thread), G gen0 collections</c>.
/// The step it adds allocates nothing, so the figures are the client's own. The hook runs before the
/// client has built its world, so a thread waits for the world and hands the step to the frame loop's
/// own thread through the world's scripted-input slot (for one frame, then the slot is as it was).
/// </summary>
internal static class StartupHook
{
    private static long _from;
    private static long _to;
    private static long _total0;
    private static long _thread0;
    private static int _gen0;

    public static void Initialize()
    {
        _from = Read("QUORVEL_ALLOC_FROM", 300);
        _to = _from + Read("QUORVEL_ALLOC_FRAMES", 600);
        new Thread(InstallWhenRunning) { IsBackground = true, Name = "frame allocations" }.Start();
    }

    private static void InstallWhenRunning()
    {
        while (!World.IsRunning)
            Thread.Sleep(1);
        var world = World.Current;
        var previous = world.ScriptedInputs;
        world.ScriptedInputs = input =>
        {
            world.ScriptedInputs = previous;
            previous?.Invoke(input);
            // Last in the frame: after the present and the deferred destructions.
            GameLoop.AddStep(FramePhase.EndOfFrame, AtFrameEnd, order: int.MaxValue);
        };
    }

    private static void AtFrameEnd()
    {
        var frame = FrameTime.FrameCount;
        if (frame == _from)
        {
            _gen0 = GC.CollectionCount(0);
            _thread0 = GC.GetAllocatedBytesForCurrentThread();
            _total0 = GC.GetTotalAllocatedBytes(precise: true);
        }
        else if (frame == _to)
        {
            var total = GC.GetTotalAllocatedBytes(precise: true) - _total0;
            var thread = GC.GetAllocatedBytesForCurrentThread() - _thread0;
            var gcs = GC.CollectionCount(0) - _gen0;
            var n = (double)(_to - _from);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"steady frames {_from + 1}..{_to}: {total / n:0.#} B per frame (whole process), {thread / n:0.#} B per frame (main thread), {gcs} gen0 collections"));
            Console.Out.Flush();
        }
    }

    private static long Read(string name, long fallback) =>
        long.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
