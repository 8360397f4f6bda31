/*
 * Times a single GameLoop.Tick over a scene that Setup fills with the chosen number of components,
 * each doing one small addition per update.
 */
using BenchmarkDotNet.Attributes;
using Plat.Engine;
using Quorvel.TestSupport;

namespace Quorvel.Benchmarks;

/// <summary>Steady-state frames of the loop: an empty scene and a scene with 1,000 active components.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnUpdate() => _angle += FrameTime.Delta;
    }

    [Params(0, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        for (var i = 0; i < Components; i++)
            new SceneObject("o" + i).AddComponent<Spinner>();
        // These ticks run before measuring, so work done only in a new object's first frames stays
        // out of the result.
        for (var i = 0; i < 3; i++)
            GameLoop.Tick(1f / 60);
    }

    [Benchmark]
    public void Frame() => GameLoop.Tick(1f / 60);
}
