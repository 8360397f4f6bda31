using System.Collections;
using Plat.Engine;
using Plat.Tasks;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly List<string> _log = new();

    public RoutineTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static IUpdateDriver Driver => Modules.Get<IUpdateDriver>();

    /// <summary>
    /// Gives text such as "4:Routines". The dash stands for a call made outside a tick, when
    /// CurrentPhase is null.
    /// </summary>
    private string At() => $"{FrameTime.FrameCount}:{GameLoop.CurrentPhase?.ToString() ?? "-"}";

    /// <summary>
    /// Yields the three kinds of wait in turn: null for the next frame, an operation until it is
    /// done, and another enumerator until that one ends.
    /// </summary>
    private IEnumerator Steps(TestOperation op)
    {
        _log.Add("first " + At());
        yield return null;
        _log.Add("next " + At());
        yield return op;
        _log.Add("op " + At());
        yield return Nested();
        _log.Add("end " + At());
    }

    private IEnumerator Nested()
    {
        _log.Add("nested " + At());
        yield return null;
        _log.Add("nested-end " + At());
    }

    [Fact]
    public void The_first_step_runs_inside_the_call_and_later_steps_at_the_routines_phase()
    {
        var op = new TestOperation();
        // The operation finishes in the Packages phase of frame 4, which runs before Routines, so
        // the waiting routine goes on in that same frame.
        GameLoop.AddStep(FramePhase.Packages, () => { if (FrameTime.FrameCount == 4) op.IsDone = true; });

        var handle = Driver.StartRoutine(Steps(op));
        Assert.Equal(["first 0:-"], _log);
        for (var i = 0; i < 8; i++)
            GameLoop.Tick(0.01f);

        // A nested routine costs no frame of its own: it starts in frame 4 as soon as the
        // operation is seen, waits once, and in frame 5 both its end and the outer end are logged.
        Assert.Equal(["first 0:-", "next 1:Routines", "op 4:Routines", "nested 4:Routines", "nested-end 5:Routines", "end 5:Routines"], _log);
        Assert.True(handle.IsDone);
        Assert.Equal(0, Driver.RunningCount);
    }

    [Fact]
    public void An_operation_done_before_the_yield_resumes_in_a_later_frame_not_in_the_same_step()
    {
        var done = new TestOperation { IsDone = true };
        IEnumerator Run()
        {
            _log.Add("a " + At());
            yield return done;
            _log.Add("b " + At());
            yield return FrameTask.Delay(TimeSpan.FromSeconds(0.03), TimeKind.Unscaled);
            _log.Add("c " + At());
        }
        GameLoop.Tick(0.01f);

        // Starting in the Components phase of frame 2 leaves that frame's Routines phase still to
        // come. "b" must nevertheless wait until frame 3, and the 0.03 second delay begun there
        // takes three ticks of 0.01, giving frame 6.
        GameLoop.AddStep(FramePhase.Components, () => { if (FrameTime.FrameCount == 2) Driver.StartRoutine(Run()); });
        for (var i = 0; i < 8; i++)
            GameLoop.Tick(0.01f);

        Assert.Equal(["a 2:Components", "b 3:Routines", "c 6:Routines"], _log);
    }

    [Fact]
    public void A_stopped_routine_is_not_resumed_and_a_failing_one_is_logged_and_ends()
    {
        using var capture = LogHub.Capture();
        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }
        IEnumerator Failing()
        {
            // Yielding first moves the exception out of StartRoutine and into a Tick, where the
            // driver has to log it and carry on.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var forever = Driver.StartRoutine(Forever());
        var failing = Driver.StartRoutine(Failing());
        GameLoop.Tick(0.01f);
        Driver.StopRoutine(forever);
        GameLoop.Tick(0.01f);
        GameLoop.Tick(0.01f);

        // One "tick" comes from StartRoutine and one from the first Tick. The two ticks after
        // StopRoutine add nothing.
        Assert.Equal(["tick", "tick"], _log);
        Assert.True(forever.IsStopped);
        Assert.True(failing.IsDone);
        Assert.True(capture.Contains("System.InvalidOperationException: routine broke", LogLevel.Error));
    }
}
