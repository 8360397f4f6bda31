using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Ratios;

/// <summary>
/// A measuring process of benchmarks/Benchmarks (<c>Benchmarks worker GROUP ARGS</c>) kept for the whole
/// run: started on its first use, it sets its group up once (servers, packages, a window) and then
/// measures one variant per request, answering wall and CPU seconds. Its error output is passed on.
/// </summary>
public sealed class Worker(string dll, string group, IReadOnlyList<string> args) : IDisposable
{
    private Process? _process;
    private string _info = "";

    /// <summary>What the worker printed after "ready", such as a server's address.</summary>
    public string Info
    {
        get
        {
            Start();
            return _info;
        }
    }

    public Variant Variant(string label, string request) => new(label, () => Measure(request));

    public Sample Measure(string request)
    {
        var p = Start();
        p.StandardInput.WriteLine(request);
        var reply = Reply(p, "sample").Split(' ');
        return new Sample(double.Parse(reply[0], CultureInfo.InvariantCulture), 0, double.Parse(reply[1], CultureInfo.InvariantCulture));
    }

    private Process Start()
    {
        if (_process is { } running)
            return running;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[dll, "worker", group, .. args])
            psi.ArgumentList.Add(a);
        var p = _process = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                Console.Error.WriteLine($"[{group}] {line}");
        };
        p.Start();
        p.BeginErrorReadLine();
        _info = Reply(p, "ready");
        return p;
    }

    private string Reply(Process p, string word)
    {
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal))
                return line[word.Length..].Trim();
        }
        p.WaitForExit();
        throw new InvalidOperationException($"the {group} worker ended (exit {p.ExitCode}) before its \"{word}\"; its errors are above.");
    }

    public void Dispose()
    {
        if (_process is not { } p)
            return;
        if (!p.HasExited)
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
                p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        p.Dispose();
    }
}
