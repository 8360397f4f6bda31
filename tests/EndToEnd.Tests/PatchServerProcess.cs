/*
 * Runs the built patch server DLL through `dotnet` as a child process, so tests reach it over HTTP
 * as a separate program. Start launches it, blocks on its first output line, takes the base URL
 * from that line and only then hands out an instance. Dispose ends the process and waits for it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The patch server tool run as its own process on a free port of 127.0.0.1.</summary>
public sealed partial class PatchServerProcess : IDisposable
{
    private readonly Process _process;

    private PatchServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static PatchServerProcess Start(string root, int rateKb = 0)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 leaves the choice of a free port to the system, so the real address is known only
        // from the child's output.
        foreach (var a in new[] { RepoOutputs.Dll("Tools/PatchServer", "PatchServer.dll"), "--root", root, "--port", "0", "--rate", rateKb.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the patch server did not start");
        // Its first line names the address it listens on.
        var first = p.StandardOutput.ReadLine();
        var url = first is null ? null : Address().Match(first);
        if (url is null || !url.Success)
        {
            // Reading standard error to its end returns only once that stream closes, so the
            // process has to be killed first.
            p.Kill();
            throw new InvalidOperationException("The patch server did not report its address: " + first + p.StandardError.ReadToEnd());
        }
        return new PatchServerProcess(p, url.Value);
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex Address();

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
