using System.Reflection.PortableExecutable;

namespace Quorvel.Ratios;

/// <summary>Where the built programs are: the client (or another build of it) and the yardsticks.</summary>
public sealed class Builds : IDisposable
{
    private readonly List<Worker> _workers = new();
    private DirectoryInfo? _scratch;

    private readonly string _repo;

    public Builds(string repo, string appDir, string? baselineAppDir)
    {
        _repo = repo;
        AppDll = Path.Combine(Path.GetFullPath(appDir), "App.dll");
        if (!File.Exists(AppDll))
            throw new FileNotFoundException("No client build: run `dotnet build App -c Release` first.", AppDll);
        if (baselineAppDir is not null)
            Baseline = new Builds(repo, baselineAppDir, null);
    }

    public string AppDll { get; }

    /// <summary>A second client build to compare with (--baseline-app).</summary>
    public Builds? Baseline { get; }

    public string FrameAllocationsHook => Built("benchmarks/FrameAllocations", "FrameAllocations.dll");

    /// <summary>"ReadyToRun" when the client's assemblies carry native code, else "IL only".</summary>
    public string Kind
    {
        get
        {
            using var pe = new PEReader(File.OpenRead(AppDll));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0 ? "ReadyToRun" : "IL only";
        }
    }

    public ProcessProbe Client(params string[] args) => new("dotnet", [AppDll, .. args]);

    public ProcessProbe Hello(params string[] args) => new("dotnet", [Built("benchmarks/HelloWorld", "HelloWorld.dll"), .. args]);

    public ProcessProbe BareWindow() => new("dotnet", [Built("benchmarks/BareWindow", "BareWindow.dll")]);

    /// <summary>A measuring process of benchmarks/Benchmarks for one group, started on its first use and ended with the run.</summary>
    public Worker Worker(string group, params string[] args)
    {
        var worker = new Worker(Built("benchmarks/Benchmarks", "Benchmarks.dll"), group, args);
        _workers.Add(worker);
        return worker;
    }

    /// <summary>A folder kept for the whole run (such as a client's cache), removed at its end.</summary>
    public string Scratch(string name)
    {
        _scratch ??= Directory.CreateTempSubdirectory("ratios-run-");
        return Directory.CreateDirectory(Path.Combine(_scratch.FullName, name)).FullName;
    }

    public void Dispose()
    {
        foreach (var w in _workers)
            w.Dispose();
        _scratch?.Delete(recursive: true);
        Baseline?.Dispose();
    }

    private string Built(string project, string file)
    {
        var path = Path.Combine(_repo, project, "bin", "Release", "net10.0", file);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build {project} first (-c Release).", path);
    }
}
