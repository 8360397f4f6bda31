using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Benchmarks.Workers;

/// <summary>
/// A measuring process that benchmarks/Ratios starts once per group and keeps for the whole run, so
/// the set-up (servers, packages, a GL window) is made once and the variants of the group are measured
/// in the order the harness chooses. <c>Benchmarks worker GROUP [ARGS]</c> sets up, prints "ready" (and
/// what the harness needs, such as an address), then reads one variant name a line and answers each with
/// "sample WALL CPU" in seconds. It ends when its input ends.
/// </summary>
public static class MeasureWorker
{
    public const string Command = "worker";

    /// <summary>A set-up group: what to print after "ready", and one measurement by variant name.</summary>
    public interface IGroup : IDisposable
    {
        string Info { get; }

        (double Wall, double Cpu) Measure(string variant);
    }

    /// <summary>Runs the worker when <paramref name="args"/> name it; null otherwise.</summary>
    public static int? TryRun(string[] args)
    {
        if (args.Length < 2 || args[0] != Command)
            return null;
        var rest = args[2..];
        using IGroup group = args[1] switch
        {
            "manifest" => new ManifestGroup(),
            "download" => new DownloadGroup(int.Parse(rest[0], CultureInfo.InvariantCulture), long.Parse(rest[1], CultureInfo.InvariantCulture)),
            "memory-package" => new MemoryPackageGroup(),
            "patch-server" => new PatchServerGroup(),
            "render" => new Render.RenderGroup(int.Parse(rest[0], CultureInfo.InvariantCulture)),
            _ => throw new ArgumentException("no worker group " + args[1]),
        };
        Console.WriteLine(("ready " + group.Info).TrimEnd());
        while (Console.ReadLine() is { } line)
        {
            var (wall, cpu) = group.Measure(line.Trim());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sample {wall:R} {cpu:R}"));
        }
        return 0;
    }

    /// <summary>Wall and CPU seconds of <paramref name="body"/> in this process, after a collection so earlier garbage is not charged to it.</summary>
    public static (double Wall, double Cpu) Timed(Action body)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        body();
        var wall = clock.Elapsed.TotalSeconds;
        self.Refresh();
        return (wall, (self.TotalProcessorTime - cpu).TotalSeconds);
    }
}
