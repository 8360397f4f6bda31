using Plat.Engine;

namespace Plat.Tasks;

/// <summary>The running waits, polled at the task step. The list is reused, so waiting allocates nothing per frame.</summary>
internal static class FrameWaits
{
    private static readonly List<FrameWait> Active = new();
    private static int _generation;

    internal static int Count => Active.Count;

    internal static void Add(FrameWait wait)
    {
        Active.Add(wait);
    }

    internal static void Clear()
    {
        Active.Clear();
        _generation++;
    }

    internal static void Tick()
    {
        var frame = FrameTime.FrameCount;
        var generation = _generation;
        var kept = 0;
        // Continuations may start new waits; they land at the end of the list, are read by this same
        // loop and kept, because their start frame is this one.
        for (var i = 0; i < Active.Count; i++)
        {
            var wait = Active[i];
            var done = false;
            if (wait.StartFrame < frame)
            {
                try
                {
                    done = wait.Poll();
                }
                catch (Exception ex)
                {
                    wait.Fail(ex);
                    done = true;
                }
            }
            if (!done)
            {
                Active[kept++] = wait;
                continue;
            }
            try
            {
                wait.Finish();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            if (generation != _generation)
                return; // the world was reset from inside a continuation
        }
        Active.RemoveRange(kept, Active.Count - kept);
    }
}
