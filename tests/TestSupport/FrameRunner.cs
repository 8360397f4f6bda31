using System.Diagnostics;
using Plat.Engine;
using Plat.Tasks;

namespace Quorvel.TestSupport;

/// <summary>Steps the engine's loop from a test: a fixed number of frames, or until a condition holds.</summary>
public static class FrameRunner
{
    public static void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++)
            GameLoop.Tick(dt);
    }

    /// <summary>
    /// Runs frames of <paramref name="tick"/> seconds (60 Hz by default; 0 stops the game's clock) until
    /// <paramref name="until"/> holds and returns how many it took. File and network work is real, so this
    /// waits on the wall clock, and gives up after <paramref name="seconds"/>.
    /// </summary>
    public static int RunUntil(Func<bool> until, double seconds, float tick = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("condition not reached within " + seconds + " s");
            GameLoop.Tick(tick);
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>Runs frames until the operation ends and returns it.</summary>
    public static T Finish<T>(T op, double seconds) where T : IFrameOperation
    {
        RunUntil(() => op.IsDone, seconds);
        return op;
    }
}
