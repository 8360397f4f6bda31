using Quorvel.Benchmarks.Packages;

namespace Quorvel.Benchmarks.Workers;

/// <summary>A manifest of 100,000 assets, its bytes in memory: the module load, a bare parse, the signature check alone.</summary>
internal sealed class ManifestGroup : MeasureWorker.IGroup
{
    private readonly ManifestLoadBenchmark _bench = new();

    public ManifestGroup() => _bench.Setup();

    public string Info => "";

    public (double Wall, double Cpu) Measure(string variant) => variant switch
    {
        "module load" => MeasureWorker.Timed(() => _bench.ModuleLoad()),
        "bare parse" => MeasureWorker.Timed(() => _bench.BareParse()),
        "signature" => MeasureWorker.Timed(() => _bench.SignatureOnly()),
        _ => throw new ArgumentException("no manifest variant " + variant),
    };

    public void Dispose()
    {
    }
}
