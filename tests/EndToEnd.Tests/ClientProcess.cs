using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The built client running as its own process while the test watches its log file, so a test can act
/// at a moment of the run (stop the server, kill the client) and stop the client once it has done its part.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ClientProcess(Process process, string logFile)
    {
        _process = process;
        LogFile = logFile;
    }

    public string LogFile { get; }

    /// <summary>Starts the client headless with its log in <paramref name="logFile"/> and the rest of <paramref name="args"/>.</summary>
    public static ClientProcess Start(string logFile, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            psi.Environment[name] = value;
        foreach (var a in new[] { AppProcess.AppDll, "--headless", "--log-file", logFile }.Concat(args))
            psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var client = new ClientProcess(p, logFile);
        p.OutputDataReceived += (_, e) => client.Append(e.Data);
        p.ErrorDataReceived += (_, e) => client.Append(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return client;
    }

    private void Append(string? line)
    {
        if (line is not null)
            lock (_output)
                _output.AppendLine(line);
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The complete lines of the log so far (the one being written is left out).</summary>
    public string[] Lines()
    {
        if (!File.Exists(LogFile))
            return [];
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(stream, Encoding.UTF8).ReadToEnd();
        var end = text.LastIndexOf('\n');
        return end < 0 ? [] : text[..end].Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
    }

    /// <summary>Waits for the first log line that <paramref name="match"/> accepts; fails with the log's tail when the client exits or the time runs out.</summary>
    public string WaitFor(Func<string, bool> match, string what, double seconds = 45)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var exited = _process.HasExited;
            var found = Lines().FirstOrDefault(match);
            if (found is not null)
                return found;
            if (exited)
                throw new InvalidOperationException("The client exited (" + _process.ExitCode + ") before " + what + "." + Tail());
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("No " + what + " within " + seconds + " s." + Tail());
            Thread.Sleep(25);
        }
    }

    public string WaitFor(string text, double seconds = 45) =>
        WaitFor(l => l.Contains(text, StringComparison.Ordinal), "log line \"" + text + "\"", seconds);

    /// <summary>Asks the client to end (SIGTERM): it finishes its frame and stops as after its last one. Its exit code.</summary>
    public int Stop(double seconds = 30)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
            kill.WaitForExit();
        }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("The client did not end within " + seconds + " s of SIGTERM." + Tail());
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the client at once, as a crash or a task killer would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }

    private string Tail()
    {
        string output;
        lock (_output)
            output = _output.ToString();
        return "\n--- log tail ---\n" + string.Join('\n', Lines().Where(l => !l.Contains("[Debug]", StringComparison.Ordinal)).TakeLast(40)) + "\n--- console ---\n" + output[Math.Max(0, output.Length - 4000)..];
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
