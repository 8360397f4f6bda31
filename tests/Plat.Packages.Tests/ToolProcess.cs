using System.Diagnostics;
using Quorvel.Tests;

namespace Plat.Packages.Tests;

/// <summary>The built tools (beside the tests) run as their own processes.</summary>
public static class ToolProcess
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
    internal static PatchServerProcess StartServer(string root, int? openFiles = null) =>
        PatchServerProcess.Start(Dll("PatchServer"), root, openFiles: openFiles);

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
}
