using System.Globalization;
using System.Text;

namespace Quorvel.Ratios;

/// <summary>One measurement: its value (seconds, bytes, MiB…), the measured process's peak memory in MiB (0 when not read) and CPU seconds (NaN when not read).</summary>
public readonly record struct Sample(double Value, double PeakMiB, double Cpu = double.NaN);

/// <summary>Something measured once per call, such as one start of a process.</summary>
public sealed record Variant(string Label, Func<Sample> Measure)
{
    public static Variant Of(string label, ProcessProbe probe) => new(label, probe.Run);
}

/// <summary>
/// A ratio A / B taken in the same rounds, or, without B, a figure of A alone (bytes per frame). With
/// <see cref="ABase"/> and <see cref="BBase"/> it is a ratio of costs, (A − ABase) / (B − BBase), every
/// term measured in the same round. The group names what <c>--only</c> selects; <paramref name="Block"/>
/// overrides the samples per block for slow variants.
/// </summary>
public sealed record Comparison(string Group, string Name, Variant A, Variant? B, string Unit = "s", int? Block = null)
{
    public Variant? ABase { get; init; }
    public Variant? BBase { get; init; }

    /// <summary>Needs a display (a window); skipped without one.</summary>
    public bool NeedsDisplay { get; init; }

    public string Label => B is null ? A.Label
        : ABase is null && BBase is null ? $"{A.Label} / {B.Label}"
        : $"({Term(A, ABase)}) / ({Term(B, BBase)})";

    private static string Term(Variant v, Variant? b) => b is null ? v.Label : $"{v.Label} − {b.Label}";
}

/// <summary>The per-round figures of one comparison.</summary>
public sealed class Outcome(Comparison comparison)
{
    public Comparison Comparison { get; } = comparison;
    public List<double> Ratios { get; } = new();
    public List<double> CpuRatios { get; } = new();
    public List<double> PeakRatios { get; } = new();
    public List<double> AValues { get; } = new();
    public List<double> BValues { get; } = new();
}

/// <summary>
/// Runs comparisons interleaved: every round goes through all of them, starting one further each round;
/// within a comparison, a block of samples of each of its variants, in reverse order on odd rounds (B
/// first). The round's ratio is taken between the medians of its blocks, so a machine that speeds up or
/// slows down between rounds moves A and B together. One sample of every variant runs first as a
/// warm-up (disk cache, JIT, a worker's set-up) and is not counted.
/// </summary>
public static class Harness
{
    public static IReadOnlyList<Outcome> Run(IReadOnlyList<Comparison> comparisons, int rounds, int block, TextWriter progress)
    {
        var outcomes = comparisons.Select(c => new Outcome(c)).ToList();
        var warmed = new HashSet<Variant>(ReferenceEqualityComparer.Instance);
        foreach (var v in comparisons.SelectMany(Terms).OfType<Variant>())
        {
            if (warmed.Add(v))
                v.Measure();
        }
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < outcomes.Count; i++)
            {
                var o = outcomes[(i + r) % outcomes.Count];
                var c = o.Comparison;
                var n = c.Block ?? block;
                var terms = Terms(c);
                var samples = new List<Sample>?[terms.Length];
                foreach (var t in r % 2 == 0 ? [0, 1, 2, 3] : (int[])[3, 2, 1, 0])
                {
                    if (terms[t] is { } v)
                        samples[t] = Block(v, n);
                }
                double Figure(int t, Func<Sample, double> pick) => samples[t] is { } s ? Median(s.Select(pick)) : 0;
                double Cost(int t, Func<Sample, double> pick) => Figure(t, pick) - Figure(t + 1, pick);
                var a = Cost(0, s => s.Value);
                o.AValues.Add(a);
                if (c.B is null)
                    continue;
                var b = Cost(2, s => s.Value);
                o.BValues.Add(b);
                o.Ratios.Add(a / b);
                var cpu = Cost(0, s => s.Cpu) / Cost(2, s => s.Cpu);
                if (double.IsFinite(cpu))
                    o.CpuRatios.Add(cpu);
                var (ap, bp) = (Figure(0, s => s.PeakMiB), Figure(2, s => s.PeakMiB));
                if (ap > 0 && bp > 0 && c.ABase is null && c.BBase is null)
                    o.PeakRatios.Add(ap / bp);
            }
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}/{rounds} done"));
        }
        return outcomes;
    }

    private static Variant?[] Terms(Comparison c) => [c.A, c.ABase, c.B, c.BBase];

    private static List<Sample> Block(Variant v, int n)
    {
        var list = new List<Sample>(n);
        for (var i = 0; i < n; i++)
            list.Add(v.Measure());
        return list;
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        if (s.Length == 0)
            return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>A Markdown table: per comparison the median ratio and its spread (lowest–highest round).</summary>
    public static string Report(IReadOnlyList<Outcome> outcomes)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| group | comparison | ratio, median of rounds | spread (rounds) | CPU time ratio (spread) | peak memory A/B | A median | B median |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|");
        foreach (var o in outcomes)
        {
            var c = o.Comparison;
            if (c.B is null)
            {
                sb.AppendLine(Inv($"| {c.Group} | {c.Name}: {c.Label} | - | {Num(o.AValues.Min())}–{Num(o.AValues.Max())} {c.Unit} | - | - | {Num(Median(o.AValues))} {c.Unit} | - |"));
                continue;
            }
            var cpu = o.CpuRatios.Count > 0 ? Inv($"{Median(o.CpuRatios):0.00} ({o.CpuRatios.Min():0.00}–{o.CpuRatios.Max():0.00})") : "-";
            var peak = o.PeakRatios.Count > 0 ? Inv($"{Median(o.PeakRatios):0.00}") : "-";
            sb.AppendLine(Inv($"| {c.Group} | {c.Name}: {c.Label} | {Median(o.Ratios):0.00} | {o.Ratios.Min():0.00}–{o.Ratios.Max():0.00} | {cpu} | {peak} | {Num(Median(o.AValues))} {c.Unit} | {Num(Median(o.BValues))} {c.Unit} |"));
        }
        return sb.ToString();
    }

    private static string Num(double v) => v switch
    {
        0 => "0",
        < 10 => v.ToString("0.###", CultureInfo.InvariantCulture),
        _ => v.ToString("0.#", CultureInfo.InvariantCulture),
    };

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
