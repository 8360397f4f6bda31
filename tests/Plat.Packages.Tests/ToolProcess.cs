using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plat.Packages.Tests;

/// <summary>The built tools (beside the tests) run as their own processes.</summary>
public static partial class ToolProcess
{
    public static string Dll(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    /// <summary>Runs a tool to its end: exit code, standard output, standard error.</summary>
    public static (int Code, string Output, string Error) Run(string tool, params string[] args)
    {
        using var p = Process.Start(Info(Dll(tool), args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            p.Kill();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The patch server on a free port, as its own process; <paramref name="openFiles"/> lowers its
    /// open-files limit first.
    /// </summary>
    public static ServerProcess StartServer(string root, int? openFiles = null)
    {
        var serverArgs = new[] { Dll("PatchServer"), "--root", root, "--port", "0" };
        var psi = openFiles is { } n
            ? Info("/bin/sh", ["-c", "ulimit -n " + n.ToString(CultureInfo.InvariantCulture) + " && exec dotnet \"$@\"", "sh", .. serverArgs])
            : Info("dotnet", serverArgs);
        var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLine();
        var url = first is null ? null : Address().Match(first);
        if (url is null || !url.Success)
        {
            p.Kill();
            throw new InvalidOperationException("the patch server did not report its address: " + first + p.StandardError.ReadToEnd());
        }
        return new ServerProcess(p, url.Value);
    }

    private static ProcessStartInfo Info(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (file.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(file);
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex Address();
}

/// <summary>A running patch server process; its request log is read as it comes.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _log;

    internal ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
        Port = new Uri(baseUrl).Port;
        _log = process.StandardOutput.ReadToEndAsync();
    }

    public string BaseUrl { get; }

    public int Port { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>The kernel's high-water mark of the server's resident memory, in bytes.</summary>
    public long PeakResident()
    {
        foreach (var line in File.ReadLines("/proc/" + _process.Id.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException("no VmHWM line");
    }

    /// <summary>Stops the server and returns what it printed after its first line.</summary>
    public string StopAndReadLog()
    {
        Dispose();
        return _log.Result;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }
}
