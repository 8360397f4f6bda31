using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Tests;

/// <summary>The patch server tool run as its own process on a free port of 127.0.0.1; its request log is read as it comes.</summary>
internal sealed partial class PatchServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _log;

    private PatchServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
        Port = new Uri(baseUrl).Port;
        _log = process.StandardOutput.ReadToEndAsync();
    }

    public string BaseUrl { get; }

    public int Port { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts <paramref name="serverDll"/> serving <paramref name="root"/>, limited to <paramref name="rateKb"/>
    /// KB/s (0: no limit); <paramref name="openFiles"/> lowers its open-files limit first.
    /// </summary>
    public static PatchServerProcess Start(string serverDll, string root, int rateKb = 0, int? openFiles = null)
    {
        string[] serverArgs = [serverDll, "--root", root, "--port", "0", "--rate", rateKb.ToString(CultureInfo.InvariantCulture)];
        var psi = new ProcessStartInfo(openFiles is null ? "dotnet" : "/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (openFiles is { } n)
        {
            foreach (var a in new[] { "-c", "ulimit -n " + n.ToString(CultureInfo.InvariantCulture) + " && exec dotnet \"$@\"", "sh" })
                psi.ArgumentList.Add(a);
        }
        foreach (var a in serverArgs)
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the patch server did not start");
        // Its first line names the address it listens on.
        var first = p.StandardOutput.ReadLine();
        var url = first is null ? null : Address().Match(first);
        if (url is null || !url.Success)
        {
            p.Kill();
            throw new InvalidOperationException("The patch server did not report its address: " + first + p.StandardError.ReadToEnd());
        }
        return new PatchServerProcess(p, url.Value);
    }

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

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex Address();

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }
}
