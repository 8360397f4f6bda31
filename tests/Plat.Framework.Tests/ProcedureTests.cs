using Plat.Engine;
using Plat.Framework.Tests.Fixtures;
using Plat.Tasks;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class ProcedureTests : IDisposable
{
    private const string Ns = "Plat.Framework.Tests.Fixtures.";

    public ProcedureTests()
    {
        TestWorld.Fresh();
        HookLog.Calls.Clear();
        HookLog.OnUpdateAction = null;
    }

    public void Dispose()
    {
        HookLog.OnUpdateAction = null;
        TestWorld.Fresh();
    }

    /// <summary>
    /// Takes short names and adds the fixture namespace, because the settings hold full type names.
    /// An empty entrance stays empty instead of becoming the bare prefix, so that case reaches the
    /// module as ''.
    /// </summary>
    private static ProcedureSettings Settings(string entrance, params string[] names) =>
        new() { List = names.Select(n => Ns + n).ToList(), Entrance = entrance.Length == 0 ? "" : Ns + entrance };

    private static IProcedureModule Module => Modules.Get<IProcedureModule>();

    [Fact]
    public void Start_builds_in_list_order_inside_the_call_and_enters_the_entrance_one_frame_later()
    {
        Procedures.StartAsync(Settings("ProcB", "ProcA", "ProcB", "ProcC")).Forget();

        // Every constructor runs before the first init, and both passes follow the list. The
        // entrance ProcB has no influence on this order.
        Assert.Equal(["ProcA.ctor", "ProcB.ctor", "ProcC.ctor", "ProcA.init", "ProcB.init", "ProcC.init"], HookLog.Calls);
        Assert.Null(Module.CurrentProcedure);
        HookLog.Calls.Clear();

        GameLoop.Tick(0.1f);

        Assert.IsType<ProcB>(Module.CurrentProcedure);
        Assert.Equal(["ProcB.enter", "ProcB.update"], HookLog.Calls); // entered at the task step, updated in the modules phase
        GameLoop.Tick(0.1f);
        // The tick that entered ProcB already counts, so two ticks give 0.1 + 0.1. Five decimals
        // leave room for float rounding.
        Assert.Equal(0.2f, Module.CurrentProcedureTime, 5);
    }

    [Fact]
    public void A_change_runs_leave_reset_enter_synchronously_and_the_next_update_goes_to_the_target()
    {
        Procedures.StartAsync(Settings("ProcA", "ProcA", "ProcB")).Forget();
        GameLoop.Tick(0.1f);
        GameLoop.Tick(0.1f);
        HookLog.Calls.Clear();
        float? timeAfterChange = null;
        // The action runs within ProcA's OnUpdate, after "ProcA.update" is logged. "returned"
        // therefore lands after leave and enter only if Change does its work before it returns.
        HookLog.OnUpdateAction = (owner, self) =>
        {
            // ProcB's update calls the same action, and this check keeps it from changing state
            // again.
            if (self is not ProcA a)
                return;
            a.Change<ProcB>(owner);
            HookLog.Calls.Add("returned");
            timeAfterChange = owner.CurrentStateTime;
            Assert.IsType<ProcB>(owner.CurrentState);
        };

        GameLoop.Tick(0.1f);
        GameLoop.Tick(0.1f);

        // The first tick gives the entries up to "returned" and the second gives "ProcB.update". A
        // second "ProcB.update" would mean the target was also updated in the tick of the change.
        Assert.Equal(["ProcA.update", "ProcA.leave(False)", "ProcB.enter", "returned", "ProcB.update"], HookLog.Calls);
        Assert.Equal(0f, timeAfterChange);
    }

    [Fact]
    public void A_change_to_an_unlisted_type_raises_an_error_naming_machine_and_type_and_runs_no_hook()
    {
        Procedures.StartAsync(Settings("ProcA", "ProcA", "ProcB")).Forget();
        GameLoop.Tick(0.1f);
        var fsm = Module.Fsm!;
        var a = (ProcA)fsm.CurrentState!;
        HookLog.Calls.Clear();

        // ProcUnlisted is a real procedure type that is missing from the list. The target is
        // checked before anything runs, so ProcA isn't left and the log stays empty.
        var ex = Assert.Throws<InvalidOperationException>(() => a.Change<ProcUnlisted>(fsm));

        Assert.Contains("'Procedure'", ex.Message);
        Assert.Contains(typeof(ProcUnlisted).FullName!, ex.Message);
        Assert.Same(a, fsm.CurrentState);
        Assert.Empty(HookLog.Calls);
        Assert.Throws<ArgumentNullException>(() => a.Change<ProcB>(null!));
        Assert.Same(a, fsm.CurrentState);
    }

    /// <summary>
    /// Rows hold the entrance, the listed names and the full expected message. In turn they cover a
    /// missing type, a duplicate, an entrance outside the list, an empty entrance and a type that
    /// is no procedure; HookLog is a static class and can't be constructed.
    /// </summary>
    public static TheoryData<string, string[], string> BadSettings => new()
    {
        { "ProcA", ["ProcA", "ProcMissing"], "Can not find procedure type 'Plat.Framework.Tests.Fixtures.ProcMissing'." },
        { "ProcA", ["ProcA", "ProcB", "ProcA"], "Procedure 'Plat.Framework.Tests.Fixtures.ProcA' is listed twice in the procedure settings." },
        { "ProcC", ["ProcA", "ProcB"], "Entrance procedure 'Plat.Framework.Tests.Fixtures.ProcC' is not one of the listed procedures." },
        { "", ["ProcA"], "Entrance procedure '' is not one of the listed procedures." },
        { "HookLog", ["HookLog"], "Type 'Plat.Framework.Tests.Fixtures.HookLog' is not a procedure with a parameterless constructor." },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_procedure_settings_are_logged_and_build_nothing(string entrance, string[] names, string error)
    {
        using var capture = LogHub.Capture();

        // The call is not awaited, so the error is looked for in the log. Two ticks give a delayed
        // entry the time to show up if the machine had been built after all.
        Procedures.StartAsync(Settings(entrance, names)).Forget();
        GameLoop.Tick(0.1f);
        GameLoop.Tick(0.1f);

        var line = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(new LogEntry(LogChannel.Framework, LogLevel.Error, error), line);
        Assert.Empty(HookLog.Calls); // no constructor, no hook
        Assert.Null(Module.Fsm);
    }

    [Fact]
    public void Shutdown_leaves_the_current_state_then_destroys_every_state()
    {
        Procedures.StartAsync(Settings("ProcB", "ProcA", "ProcB")).Forget();
        GameLoop.Tick(0.1f);
        HookLog.Calls.Clear();

        // Shutdown passes True to OnLeave, where a normal change passes False. Destroy then
        // follows the list order, and the extra tick shows that no update comes after it.
        Module.Fsm!.Shutdown();
        GameLoop.Tick(0.1f);

        Assert.Equal(["ProcB.leave(True)", "ProcA.destroy", "ProcB.destroy"], HookLog.Calls);
        Assert.Null(Module.CurrentProcedure);
    }
}
