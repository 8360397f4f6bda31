using System.Globalization;
using System.Text;

namespace Plat.Engine;

/// <summary>
/// One world's frame: the fixed table of <see cref="FrameStep"/>s, each with the runners its layer put
/// there, and the steps added at run time. Changes made during a frame take effect in the next one.
/// </summary>
public sealed class FrameSchedule
{
    /// <summary>Where each fixed step sits among the run-time steps: its phase and its order in that phase.</summary>
    private static readonly (FramePhase Phase, int Order)[] Positions =
    [
        (FramePhase.Input, int.MinValue),     // InstallContext
        (FramePhase.UiEvents, 0),             // UiEvents
        (FramePhase.Packages, 0),             // PackageResults
        (FramePhase.Packages, 10),            // Downloads
        (FramePhase.Tasks, -100),             // Continuations
        (FramePhase.Routines, 0),             // Routines
        (FramePhase.Components, 0),           // Components
        (FramePhase.Modules, 0),              // Modules
        (FramePhase.Render, int.MinValue),    // BeginFrame
        (FramePhase.Render, 0),               // Render
        (FramePhase.Gui, -100),               // ComponentGui
        (FramePhase.Gui, 0),                  // Canvases
        (FramePhase.EndOfFrame, int.MinValue),// Present
        (FramePhase.EndOfFrame, 100),         // DeferredDestroy
        (FramePhase.EndOfFrame, 200),         // ClearDebugLines
    ];

    // A class, not a struct: the runner arrays and lists are then the framework's code over a reference
    // type, compiled ahead of time, rather than compiled on the main thread while the world is built.
    private sealed record Runner(string Name, Action Run);

    private sealed class Entry(FramePhase phase, int order, long seq, FrameStep? step, Runner? extra)
    {
        public FramePhase Phase { get; } = phase;
        public int Order { get; } = order;
        public long Seq { get; } = seq;
        public FrameStep? Step { get; } = step;
        public Runner? Extra { get; } = extra;
    }

    private readonly Runner[][] _runners = new Runner[Positions.Length][];
    private readonly List<Entry> _entries = new();
    private Entry[] _frame = [];
    private long _seq;

    internal FrameSchedule()
    {
        for (var i = 0; i < Positions.Length; i++)
        {
            _runners[i] = [];
            _entries.Add(new Entry(Positions[i].Phase, Positions[i].Order, _seq++, (FrameStep)i, null));
        }
        _frame = _entries.ToArray();
    }

    /// <summary>The phase running now, for diagnostics.</summary>
    public FramePhase? CurrentPhase { get; private set; }

    /// <summary>
    /// Puts <paramref name="run"/> into a fixed step, after what is there already. Plugins fill their
    /// steps when the world is built; objects that come and go (a download, the routine driver) join
    /// and leave their step through the returned handle.
    /// </summary>
    public IDisposable Add(FrameStep step, string name, Action run)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        var index = IndexOf(step);
        var runner = new Runner(name, run);
        _runners[index] = [.. _runners[index], runner];
        return new Handle(() =>
        {
            var list = _runners[index].ToList();
            if (list.Remove(runner))
                _runners[index] = list.ToArray();
        });
    }

    /// <summary>A run-time step in <paramref name="phase"/>: by ascending order, then in the order added, after the fixed steps of equal place.</summary>
    public IDisposable AddAt(FramePhase phase, int order, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var entry = new Entry(phase, order, _seq++, null, new Runner(name, run));
        _entries.Add(entry);
        _entries.Sort(static (a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        _frame = _entries.ToArray();
        return new Handle(() =>
        {
            if (_entries.Remove(entry))
                _frame = _entries.ToArray();
        });
    }

    /// <summary>A run-time step right after the fixed step <paramref name="anchor"/> (and what was added after it before).</summary>
    public IDisposable AddAfter(FrameStep anchor, string name, Action run)
    {
        var (phase, order) = Positions[IndexOf(anchor)];
        return AddAt(phase, order, name, run);
    }

    /// <summary>The fixed steps in run order with the names of their runners.</summary>
    public IReadOnlyList<(FrameStep Step, IReadOnlyList<string> Runners)> Steps =>
        Enum.GetValues<FrameStep>().Select(s => (s, (IReadOnlyList<string>)_runners[(int)s].Select(r => r.Name).ToArray())).ToArray();

    /// <summary>The frame as a numbered table, run-time steps in their places; what the app logs at start.</summary>
    public string Describe()
    {
        var text = new StringBuilder("Frame steps (after input poll, scripted input, frame time, UI list clear):");
        var n = 0;
        foreach (var e in _frame)
        {
            if (e.Step is { } step)
            {
                var runners = _runners[(int)step];
                text.Append(CultureInfo.InvariantCulture, $"\n{++n,3} {step,-16}{(runners.Length == 0 ? "-" : string.Join(", ", runners.Select(r => r.Name)))}");
            }
            else
            {
                text.Append(CultureInfo.InvariantCulture, $"\n    + {e.Extra!.Name} ({e.Phase}, order {e.Order})");
            }
        }
        return text.ToString();
    }

    /// <summary>Runs one frame's steps; an exception in one runner is logged and the frame goes on.</summary>
    internal void Run()
    {
        foreach (var e in _frame)
        {
            CurrentPhase = e.Phase;
            if (e.Step is { } step)
            {
                foreach (var r in _runners[(int)step])
                    Invoke(r.Run);
            }
            else
            {
                Invoke(e.Extra!.Run);
            }
        }
        CurrentPhase = null;
    }

    /// <summary>Runs <paramref name="run"/>; an exception is logged, not thrown.</summary>
    internal static void Invoke(Action run)
    {
        try
        {
            run();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static int IndexOf(FrameStep step)
    {
        var index = (int)step;
        if (index < 0 || index >= Positions.Length)
            throw new ArgumentOutOfRangeException(nameof(step), step, "There is no such frame step.");
        return index;
    }

    private sealed class Handle(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
