using System.Collections;
using BenchmarkDotNet.Attributes;
using Plat.Engine;
using Plat.Framework;
using Plat.Tasks;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks;

/// <summary>
/// Frames while frame code waits: a scaled and a cancellable unscaled delay, a routine on an operation and
/// a current procedure. Steady state is expected to allocate 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class WaitingFrameBenchmarks
{
    private sealed class NeverDone : IFrameOperation
    {
        public bool IsDone => false;
    }

    public sealed class IdleProcedure : ProcedureState;

    private CancellationTokenSource? _cts;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        _cts = new CancellationTokenSource();
        WaitScaled().Forget();
        WaitUnscaled(_cts.Token).Forget();
        Modules.Get<IUpdateDriver>().StartRoutine(WaitOnOperation(new NeverDone()));
        Procedures.StartAsync(new ProcedureSettings
        {
            List = [typeof(IdleProcedure).FullName!],
            Entrance = typeof(IdleProcedure).FullName!,
        }).Forget();
        for (var i = 0; i < 10; i++)
            GameLoop.Tick(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cts?.Dispose();
        TestWorld.Fresh();
    }

    [Benchmark]
    public void FrameWhileWaiting() => GameLoop.Tick(1f / 60);

    private static async Task WaitScaled() => await FrameTask.Delay(TimeSpan.FromDays(3650), TimeKind.Scaled);

    private static async Task WaitUnscaled(CancellationToken ct) => await FrameTask.Delay(TimeSpan.FromDays(3650), TimeKind.Unscaled, ct);

    private static IEnumerator WaitOnOperation(IFrameOperation op)
    {
        yield return op;
    }
}
