/*
 * Measures the client by ratios: picks comparisons, runs them in rounds and prints a report.
 * Arguments are parsed first, then the checkout root is found, since the default client build lies
 * below it. Comparisons are filtered by group, then by whether a display is there, and what is
 * left is either listed or handed to Harness.Run, whose outcomes Harness.Report turns into text.
 * The exit code is 0 after a list or report and 2 after an unknown argument.
 */
using System.Globalization;
using Quorvel.Ratios;

const string Usage = """
usage: Ratios [--rounds N] [--block N] [--only GROUP,...] [--app DIR] [--baseline-app DIR] [--list]
  --rounds N           rounds (default 7); every round measures every comparison once
  --block N            samples of each variant in a row within a round (default 3)
  --only GROUP,...     only these groups: start, window, frame, memory, download, manifest,
                       patch-server, render (see --list)
  --app DIR            the client build to measure (default App/bin/Release/net10.0)
  --baseline-app DIR   another client build: adds the group "build" (this build / that one)
  --list               list the comparisons and exit
""";

var rounds = 7;
var block = 3;
string[]? only = null;
string? app = null;
string? baseline = null;
var list = false;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it: with "--rounds 5", i goes
    // from 0 to 1 here and on to 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--block": block = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--only": only = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
        case "--app": app = Next(); break;
        case "--baseline-app": baseline = Next(); break;
        case "--list": list = true; break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

var repo = new DirectoryInfo(AppContext.BaseDirectory);
while (!File.Exists(Path.Combine(repo.FullName, "Quorvel.slnx")))
    repo = repo.Parent ?? throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
using var builds = new Builds(repo.FullName, app ?? Path.Combine(repo.FullName, "App", "bin", "Release", "net10.0"), baseline);

var all = Comparisons.All(builds).Where(c => only is null || only.Contains(c.Group)).ToList();
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    // Runs before the --list branch, so a list made without a display leaves out the window
    // comparisons too.
    var skipped = all.RemoveAll(c => c.NeedsDisplay);
    if (skipped > 0)
        Console.Error.WriteLine($"No display: {skipped} window comparison(s) skipped (run under xvfb-run).");
}
if (list)
{
    foreach (var c in all)
        Console.WriteLine($"{c.Group}: {c.Name}: {c.Label}");
    return 0;
}

// Splitting "MemTotal: 16777216 kB" on spaces puts the number at index 1; divided by 1048576 (1024
// × 1024), it prints as 16 GiB.
var memKiB = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{DateTime.UtcNow:yyyy-MM-dd} UTC, {Environment.ProcessorCount} cores, {double.Parse(memKiB, CultureInfo.InvariantCulture) / 1048576:0} GiB, load {load} at the start; client build: {builds.Kind}; {rounds} rounds × blocks of {block}"));
var outcomes = Harness.Run(all, rounds, block, Console.Error);
Console.WriteLine(Harness.Report(outcomes));
return 0;
