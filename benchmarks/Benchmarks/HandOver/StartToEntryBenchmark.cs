/*
 * Compares two process starts by wall time. Setup walks up to the checkout root, locates both
 * built assemblies and makes a temporary root folder. Each benchmark then hands a DLL to RunUntil,
 * which launches it through dotnet and reads its standard output until the expected text shows up.
 * The bare process runs to its own exit, while the client is killed once its line is seen.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Quorvel.Benchmarks.HandOver;

/// <summary>
/// A cold start of the built client, offline and headless on a fresh data folder, from the process start
/// to the game logic's entry call (its first log line), against a bare hello-world process started the
/// same way in the same run. Target: at most 4× the bare process.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class StartToEntryBenchmark
{
    private const string EntryLine = "GameApp.Entrance:";

    private string _app = "";
    private string _hello = "";
    private string _root = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        // Parent is null at the file system root, so a run outside a checkout ends in the
        // exception.
        while (!File.Exists(Path.Combine(repo.FullName, "Quorvel.slnx")))
            repo = repo.Parent ?? throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
        _app = Built(repo.FullName, "App", "App.dll");
        _hello = Built(repo.FullName, "benchmarks/HelloWorld", "HelloWorld.dll");
        _root = Directory.CreateTempSubdirectory("bench-start-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public void HelloWorldProcess() => RunUntil(_hello, [], "hello", stopThere: false);

    [Benchmark]
    public void StartToEntryCall()
    {
        // The counter gives each start its own folder (data0, data1, ...), so no run finds what an
        // earlier one left.
        var data = Path.Combine(_root, "data" + _run++);
        RunUntil(_app, ["--headless", "--play-mode", "offline", "--frames", "3600", "--data-dir", data], EntryLine, stopThere: true);
    }

    private static string Built(string repo, string project, string file)
    {
        // Release wins when both builds exist; Debug is measured if it is the only one.
        foreach (var config in new[] { "Release", "Debug" })
        {
            var path = Path.Combine(repo, project, "bin", config, "net10.0", file);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("Build " + project + " first.", file);
    }

    private static void RunUntil(string dll, string[] args, string line, bool stopThere)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background and dropped: a redirected pipe that nobody
        // reads can fill up and block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var seen = false;
        // ReadLine gives null once the output is closed, which ends the loop with seen still false
        // and leads to the exception below.
        while (p.StandardOutput.ReadLine() is { } text)
        {
            if (text.Contains(line, StringComparison.Ordinal))
            {
                seen = true;
                break;
            }
        }
        if (stopThere && !p.HasExited)
            p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (!seen)
            throw new InvalidOperationException(Path.GetFileName(dll) + " ended without printing \"" + line + "\".");
    }
}
