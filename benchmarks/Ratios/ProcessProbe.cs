using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Ratios;

/// <summary>
/// One whole process, started afresh for every sample. The sample's value is the wall time from just
/// before the start to the first output line containing <see cref="Until"/> (the process is then
/// killed), or to its exit when <see cref="Until"/> is null; or, with <see cref="Figure"/>, the number in
/// group 1 of the first output line that matches it. Peak memory is the process's own high-water mark
/// of resident memory (VmHWM), read every few milliseconds while it runs and once more at the end.
/// </summary>
/// <param name="File">The program, such as "dotnet".</param>
/// <param name="Args">Its arguments; "{fresh}" stands for a new empty folder, removed after the run.</param>
public sealed record ProcessProbe(string File, IReadOnlyList<string> Args)
{
    /// <summary>The output line (a part of it) that ends the timing; null times the whole process.</summary>
    public string? Until { get; init; }

    /// <summary>A figure the process prints, taken instead of the time.</summary>
    public Regex? Figure { get; init; }

    /// <summary>The sample's value is the peak memory in MiB, not a time.</summary>
    public bool PeakAsValue { get; init; }

    /// <summary>Parts of output lines the run must print (and, timed to its exit, exit 0), else the harness fails.</summary>
    public IReadOnlyList<string> Expect { get; init; } = [];

    /// <summary>Environment variables set for the process.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>A run that takes longer fails the harness.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(120);

    public Sample Run()
    {
        var fresh = Directory.CreateTempSubdirectory("ratios-");
        try
        {
            return RunIn(fresh.FullName);
        }
        finally
        {
            fresh.Delete(recursive: true);
        }
    }

    private Sample RunIn(string fresh)
    {
        var psi = new ProcessStartInfo(File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in Args)
            psi.ArgumentList.Add(a.Replace("{fresh}", fresh, StringComparison.Ordinal));
        foreach (var (name, setting) in Environment)
            psi.Environment[name] = setting;

        double? value = null;
        var missing = Expect.ToHashSet();
        var done = new ManualResetEventSlim();
        var tail = new Queue<string>();
        var clock = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                done.Set();
                return;
            }
            var elapsed = clock.Elapsed.TotalSeconds;
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20)
                    tail.Dequeue();
                missing.RemoveWhere(e => line.Contains(e, StringComparison.Ordinal));
                if (value is not null)
                    return;
                if (Until is { } until && line.Contains(until, StringComparison.Ordinal))
                {
                    value = elapsed;
                    done.Set();
                }
                else if (Figure?.Match(line) is { Success: true } m)
                {
                    value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    done.Set();
                }
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        clock.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        long peakKiB = 0;
        while (!done.Wait(5))
        {
            peakKiB = Math.Max(peakKiB, HighWaterKiB(p.Id));
            if (clock.Elapsed > Timeout)
                break;
        }
        peakKiB = Math.Max(peakKiB, HighWaterKiB(p.Id));
        if (Until is null && Figure is null)
        {
            p.WaitForExit();
            value = clock.Elapsed.TotalSeconds;
        }
        if (!p.HasExited)
            p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var failed = Until is null && Figure is null && p.ExitCode != 0;
        if (value is not { } v || missing.Count > 0 || failed)
        {
            string lines;
            lock (tail)
                lines = string.Join(System.Environment.NewLine, tail);
            throw new InvalidOperationException($"{File} {string.Join(' ', Args)}: ended (exit {p.ExitCode}) without {(missing.Count > 0 ? $"printing \"{string.Join("\", \"", missing)}\"" : Until is not null ? $"printing \"{Until}\"" : "its figure")}. Its last lines:{System.Environment.NewLine}{lines}");
        }
        return new Sample(PeakAsValue ? peakKiB / 1024.0 : v, peakKiB / 1024.0);
    }

    private static long HighWaterKiB(int pid)
    {
        try
        {
            foreach (var line in System.IO.File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
            // Gone already: the last reading stands.
        }
        return 0;
    }
}
