using System.Globalization;

namespace Quorvel.Benchmarks.Ratios;

/// <summary>One measurement of one variant: wall seconds, CPU seconds, peak resident bytes (0 when not measured).</summary>
public readonly record struct Sample(double Wall, double Cpu = 0, long Peak = 0);

/// <summary>
/// Variants measured side by side: every round runs each variant once, the order rotating from round to
/// round so none always goes first, and each ratio is taken within a round. What is printed is the median
/// of the per-round ratios and their spread (lowest to highest), never one round's absolute figure.
/// </summary>
public sealed class Interleaved(string title, int rounds)
{
    private readonly List<(string Name, Func<Sample> Run)> _variants = new();

    public Interleaved Add(string name, Func<Sample> run)
    {
        _variants.Add((name, run));
        return this;
    }

    /// <summary>Runs one warm-up round and the counted ones; the samples by variant name.</summary>
    public Dictionary<string, List<Sample>> Run()
    {
        var samples = _variants.ToDictionary(v => v.Name, _ => new List<Sample>());
        Console.WriteLine("== " + title + " (" + rounds.ToString(CultureInfo.InvariantCulture) + " rounds)");
        foreach (var v in _variants)
            v.Run();
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < _variants.Count; k++)
            {
                var v = _variants[(r + k) % _variants.Count];
                samples[v.Name].Add(v.Run());
            }
        }
        return samples;
    }

    /// <summary>Prints the per-round ratio of <paramref name="variant"/> over <paramref name="baseline"/> for one figure.</summary>
    public static void Report(Dictionary<string, List<Sample>> samples, string variant, string baseline, string figure, Func<Sample, double> pick, string goal)
    {
        var a = samples[variant];
        var b = samples[baseline];
        var ratios = a.Zip(b, (x, y) => pick(x) / pick(y)).Order().ToArray();
        Console.WriteLine("  " + figure + ": " + variant + " / " + baseline + " = " + Median(ratios).ToString("0.00", CultureInfo.InvariantCulture)
            + " (spread " + ratios[0].ToString("0.00", CultureInfo.InvariantCulture) + "–" + ratios[^1].ToString("0.00", CultureInfo.InvariantCulture) + ", goal " + goal + ")");
    }

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
