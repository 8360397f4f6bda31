using System.Globalization;
using System.Text;

namespace Quorvel.Ratios;

/// <summary>One measurement: its value (seconds, bytes, …) and the measured process's peak memory in MiB.</summary>
public readonly record struct Sample(double Value, double PeakMiB);

/// <summary>Something measured once per call, such as one start of a process.</summary>
public sealed record Variant(string Label, Func<Sample> Measure)
{
    public static Variant Of(string label, ProcessProbe probe) => new(label, probe.Run);
}

/// <summary>
/// A ratio A / B taken in the same rounds, or, without B, a figure of A alone (bytes per frame).
/// The group names what <c>--only</c> selects; <paramref name="Block"/> overrides the samples per block
/// for slow variants.
/// </summary>
public sealed record Comparison(string Group, string Name, Variant A, Variant? B, string Unit = "s", int? Block = null);

/// <summary>The per-round figures of one comparison.</summary>
public sealed class Outcome(Comparison comparison)
{
    public Comparison Comparison { get; } = comparison;
    public List<double> Ratios { get; } = new();
    public List<double> PeakRatios { get; } = new();
    public List<double> AValues { get; } = new();
    public List<double> BValues { get; } = new();
    public List<double> APeaks { get; } = new();
    public List<double> BPeaks { get; } = new();
}

/// <summary>
/// Runs comparisons interleaved: every round goes through all of them, starting one further each round;
/// within a comparison, a block of A samples and a block of B samples, B first on odd rounds. The
/// round's ratio is the median of its A block over the median of its B block, so a machine that speeds
/// up or slows down between rounds moves A and B together. One sample of every variant runs first as a
/// warm-up (disk cache, JIT of the harness) and is not counted.
/// </summary>
public static class Harness
{
    public static IReadOnlyList<Outcome> Run(IReadOnlyList<Comparison> comparisons, int rounds, int block, TextWriter progress)
    {
        var outcomes = comparisons.Select(c => new Outcome(c)).ToList();
        foreach (var c in comparisons)
        {
            c.A.Measure();
            c.B?.Measure();
        }
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < outcomes.Count; i++)
            {
                var o = outcomes[(i + r) % outcomes.Count];
                var c = o.Comparison;
                var n = c.Block ?? block;
                List<Sample> a, b = [];
                if (c.B is { } vb && r % 2 == 1)
                {
                    b = Block(vb, n);
                    a = Block(c.A, n);
                }
                else
                {
                    a = Block(c.A, n);
                    if (c.B is { } vb2)
                        b = Block(vb2, n);
                }
                var am = Median(a.Select(s => s.Value));
                var ap = Median(a.Select(s => s.PeakMiB));
                o.AValues.Add(am);
                o.APeaks.Add(ap);
                if (c.B is not null)
                {
                    var bm = Median(b.Select(s => s.Value));
                    var bp = Median(b.Select(s => s.PeakMiB));
                    o.BValues.Add(bm);
                    o.BPeaks.Add(bp);
                    o.Ratios.Add(am / bm);
                    if (ap > 0 && bp > 0)
                        o.PeakRatios.Add(ap / bp);
                }
            }
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {r + 1}/{rounds} done"));
        }
        return outcomes;
    }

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
        sb.AppendLine("| comparison | ratio A/B, median of rounds | spread (rounds) | peak memory A/B | A median | B median |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var o in outcomes)
        {
            var c = o.Comparison;
            if (c.B is null)
            {
                sb.AppendLine(Inv($"| {c.Name}: {c.A.Label} | - | {Num(o.AValues.Min())}–{Num(o.AValues.Max())} {c.Unit} | - | {Num(Median(o.AValues))} {c.Unit} | - |"));
                continue;
            }
            var peak = o.PeakRatios.Count > 0 ? Inv($"{Median(o.PeakRatios):0.00}") : "-";
            sb.AppendLine(Inv($"| {c.Name}: {c.A.Label} / {c.B.Label} | {Median(o.Ratios):0.00} | {o.Ratios.Min():0.00}–{o.Ratios.Max():0.00} | {peak} | {Num(Median(o.AValues))} {c.Unit} | {Num(Median(o.BValues))} {c.Unit} |"));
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
