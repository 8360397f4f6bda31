/*
 * Finds the built client and runs it to its end, returning exit code, both output streams and the
 * time taken. Run puts AppDll after the dotnet command, adds the caller's arguments, and collects
 * output through event handlers while it waits. A run that outlasts its timeout, 60 seconds by
 * default, is killed and reported as an exception, so a Result describes a process that ended by
 * itself.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>Runs the built client as a separate process, the way users and tools do.</summary>
public static class AppProcess
{
    public readonly record struct Result(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed);

    /// <summary>App.dll in the client's own build output, in the configuration these tests were built in.</summary>
    public static string AppDll
    {
        get
        {
            // The test's own output path must end in configuration and framework: for
            // bin/Release/X, tfm is X and config is Release, and both are reused to build the path
            // of App.dll.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var config = here.Parent!.Name;
            var root = here;
            // Climbs one folder at a time; Parent is null above the file system root, which ends
            // the loop and leads to the exception below.
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quorvel.slnx")))
                root = root.Parent;
            if (root is null)
                throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
            var dll = Path.Combine(root.FullName, "App", "bin", config, tfm, "App.dll");
            if (!File.Exists(dll))
                throw new FileNotFoundException("Build the client first.", dll);
            return dll;
        }
    }

    /// <summary>Runs the client with <paramref name="args"/>; a run that needs a window gets a virtual display when there is none.</summary>
    public static Result Run(IEnumerable<string> args, bool needsDisplay = false, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child inherits this process's environment and these entries overlay it; a null value
        // removes the variable from the child.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            psi.Environment[name] = value;
        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // The -a switch picks a free display number, so parallel runs do not collide, and -s
            // takes the whole screen setting as one argument.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        // Data is null at the end of the stream. The handlers run on other threads, hence the
        // lock; reading both streams at once keeps the client from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            // Under xvfb-run the client is a child of the wrapper, so killing just the started
            // process could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit in time: " + string.Join(' ', args));
        }
        // The overload with a timeout can return before the last output events are handled; this
        // one waits for both streams to end, so it must come before the builders are read.
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString(), clock.Elapsed);
    }
}
