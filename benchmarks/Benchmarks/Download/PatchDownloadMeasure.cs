/*
 * Downloads a package in a separate process and judges that process's peak memory and longest
 * frame. TryRun chooses the side: the public command runs Parent, the child command with its two
 * arguments runs Child. Parent prepares and serves the package, starts the same program again as
 * the child, and turns the child's printed "name = value" lines into exit code 0 or 1. The two
 * sides are tied by argument order, printed names and exit code, so a change to any of these must
 * be made on both.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Benchmarks.Download;

/// <summary>
/// A measured command: a client process downloads 1 GB (16 bundles of 64 MB) from nginx on 127.0.0.1
/// with its frame loop running at 60 frames a second. It reports its peak resident memory and its
/// longest frame. Targets: peak memory under 150 MB, no frame over 50 ms.
/// The download runs in a child process so that building the package does not count.
/// </summary>
public static class PatchDownloadMeasure
{
    public const string Command = "patch-download-measure";
    private const string ChildCommand = "patch-download-child";
    /// <summary>
    /// 157,286,400 bytes, compared with the child's peak_rss_bytes.
    /// </summary>
    private const long PeakLimit = 150L << 20;
    private static readonly TimeSpan FrameLimit = TimeSpan.FromMilliseconds(50);

    /// <summary>Runs the command when <paramref name="args"/> name it; null otherwise.</summary>
    public static int? TryRun(string[] args)
    {
        if (args.Length >= 1 && args[0] == Command)
            return Parent();
        if (args.Length == 3 && args[0] == ChildCommand)
            return Child(args[1], args[2]);
        return null;
    }

    private static int Parent()
    {
        // 16 × 64 MiB is 1,073,741,824 bytes. Child asks for the same count and size, so the two
        // calls must stay equal.
        var package = BenchPackage.Get(16, 64L << 20);
        using var server = BenchNginx.Start(package.Served);
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        // When started through the dotnet host, the process path is the host's, which needs the
        // assembly's path as its first argument. A program with its own executable does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(PatchDownloadMeasure).Assembly.Location);
        foreach (var a in new[] { ChildCommand, package.Root, server.BaseUrl })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // The output is read to its end before waiting; the other way round, a child that filled
        // the pipe would block while the parent waited for it.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Console.Write(output);
        if (child.ExitCode != 0)
            return child.ExitCode;
        // Splits at the first "=", so "frames = 120" becomes the key frames with the value 120,
        // and lines without "=" are dropped. A name printed twice would make ToDictionary throw.
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => p[1].Trim());
        var peak = long.Parse(values["peak_rss_bytes"], CultureInfo.InvariantCulture);
        var frame = TimeSpan.FromMilliseconds(double.Parse(values["longest_frame_ms"], CultureInfo.InvariantCulture));
        // The limits differ at the edge: a peak of exactly 150 MB misses, a frame of exactly 50 ms
        // passes.
        var ok = peak < PeakLimit && frame <= FrameLimit;
        Console.WriteLine("target peak < 150 MB: " + (peak < PeakLimit ? "met" : "MISSED"));
        Console.WriteLine("target no frame over 50 ms: " + (frame <= FrameLimit ? "met" : "MISSED"));
        return ok ? 0 : 1;
    }

    private static int Child(string packageRoot, string baseUrl)
    {
        // Normally finds the package Parent has built and only reads its key. The comparison below
        // stops the run if the two processes resolve different folders.
        var package = BenchPackage.Get(16, 64L << 20);
        if (package.Root != packageRoot)
            throw new InvalidOperationException("package folders differ: " + package.Root + " and " + packageRoot);
        var data = Path.Combine(Path.GetTempPath(), "bench-measure-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the client is disposed before the finally block deletes
            // its data folder. Download resets the frame figures, so frames spent loading the
            // manifest do not count, whereas peak memory covers the process's whole life.
            using var client = new ClientDownload(package, baseUrl, data, 8);
            var clock = Stopwatch.StartNew();
            var bytes = client.Download();
            var seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine("bytes = " + bytes.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("seconds = " + seconds.ToString("F2", CultureInfo.InvariantCulture));
            Console.WriteLine("throughput_mb_per_s = " + (bytes / seconds / (1 << 20)).ToString("F0", CultureInfo.InvariantCulture));
            Console.WriteLine("frames = " + client.Frames.ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("longest_frame_ms = " + client.LongestFrame.TotalMilliseconds.ToString("F2", CultureInfo.InvariantCulture));
            Console.WriteLine("peak_rss_bytes = " + PeakResident().ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("peak_rss_mb = " + (PeakResident() / (double)(1 << 20)).ToString("F1", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The kernel's high-water mark of the process's resident memory.</summary>
    private static long PeakResident()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // The kernel gives the figure in kB: "VmHWM: 123456 kB" yields 123456 × 1024 =
            // 126,418,944 bytes.
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        // Reached only when the status file has no such line.
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
