/*
 * Runs the external aria2c program once over a list file and blocks until it exits, so a caller
 * timing Run also times process start-up; a failed start or a non-zero exit code throws.
 */
using System.Diagnostics;

namespace Quorvel.Benchmarks.Download;

/// <summary>aria2c (Debian package aria2) fetching a list of addresses, connection counts set to the downloader's limit, no checks.</summary>
public static class Aria2
{
    public static void Run(string listFile, string outDir, int parallel)
    {
        // One number feeds three limits: with parallel 8 the arguments hold -j 8 -x 8 -s 8.
        var n = parallel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("aria2c")
        {
            ArgumentList =
            {
                "-i", listFile, "-d", outDir, "-j", n, "-x", n, "-s", n,
                "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false",
                "--console-log-level=error", "--summary-interval=0", "-q",
            },
            UseShellExecute = false,
        };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("aria2c did not start (Debian package aria2)");
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("aria2c failed with exit code " + p.ExitCode);
    }
}
