/*
 * Run writes one random file, starts both servers over its folder and sends each the same Block of
 * requests, first once unrecorded and then once per round. Block returns the elapsed times, Run
 * turns each pair into two ratios, and Report prints their median and extremes. StartPatchServer
 * launches the built tool and learns its address from its first output line, so the tool has to be
 * built beforehand. A wrong byte count or a failed start throws and ends the run without a report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Quorvel.Benchmarks.Download;

/// <summary>
/// The patch server against nginx on the same 100 MB file on 127.0.0.1, over one kept-alive connection
/// each: full GETs, and GETs of the last 1,000 bytes by range. The two servers take turns in blocks whose
/// order rotates every round; each round gives the ratio patch server / nginx, and the median and spread
/// of those ratios are printed. Goal: within 1.5 × on a full GET, the same order on the small range.
/// </summary>
public static partial class PatchServerVsNginx
{
    public const string Command = "patch-server-vs-nginx";
    private const long FileSize = 100L << 20;
    /// <summary>
    /// An odd count gives the median a true middle: with 11 ratios, Report takes sorted[5], with
    /// five on either side.
    /// </summary>
    private const int Rounds = 11;
    private const int FullPerBlock = 5;
    private const int RangesPerBlock = 300;

    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "bench-patchserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // The servers and the client are disposed on leaving this block, before the finally
        // deletes the folder they serve from.
        try
        {
            var data = new byte[FileSize];
            new Random(7).NextBytes(data);
            File.WriteAllBytes(Path.Combine(root, "big.bundle"), data);
            using var nginx = BenchNginx.Start(root);
            using var ours = StartPatchServer(root);
            var servers = new (string Name, string Url)[] { ("patch server", ours.Url + "big.bundle"), ("nginx", nginx.BaseUrl + "big.bundle") };
            // One connection per server means that a request waits for the one before it, so Block
            // must finish with each response before sending the next.
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 1 });
            // These times are dropped, which keeps first-use costs such as connecting and JIT
            // compilation out of round 0.
            foreach (var (_, url) in servers)
                Block(http, url);

            var full = new List<double>();
            var range = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                var times = new (TimeSpan Full, TimeSpan Range)[2];
                // Index 0 is the patch server and 1 is nginx whichever runs first, so the
                // divisions below hold in both orders.
                foreach (var i in round % 2 == 0 ? new[] { 0, 1 } : [1, 0])
                    times[i] = Block(http, servers[i].Url);
                // Dividing two TimeSpans gives a plain number: 0.30 s against 0.20 s is 1.5, and
                // above 1 the patch server was slower.
                full.Add(times[0].Full / times[1].Full);
                range.Add(times[0].Range / times[1].Range);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd}, {Environment.ProcessorCount} cores, {GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1L << 30)} GiB; {Rounds} rounds, patch server / nginx:"));
            Report("full GET of 100 MB (" + FullPerBlock + " a block)", full);
            Report("last 1,000 bytes by range (" + RangesPerBlock + " a block)", range);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (TimeSpan Full, TimeSpan Range) Block(HttpClient http, string url)
    {
        var buffer = new byte[1 << 16];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FullPerBlock; i++)
        {
            using var body = http.GetStreamAsync(url).GetAwaiter().GetResult();
            long n = 0;
            int read;
            while ((read = body.Read(buffer)) > 0)
                n += read;
            // Counting the bytes stops a truncated body from passing as a fast download.
            if (n != FileSize)
                throw new InvalidOperationException(url + ": " + n + " bytes");
        }
        var full = clock.Elapsed;
        clock.Restart();
        for (var i = 0; i < RangesPerBlock; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // With no start, the number is a suffix length: the header reads bytes=-1000, the last
            // 1,000 bytes. A server that ignored it would send the whole file and fail the length
            // check below.
            request.Headers.Range = new RangeHeaderValue(null, 1000);
            using var response = http.Send(request);
            if (response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length != 1000)
                throw new InvalidOperationException(url + ": the range was not 1,000 bytes");
        }
        return (full, clock.Elapsed);
    }

    private static void Report(string what, List<double> ratios)
    {
        var sorted = ratios.Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what}: median {sorted[sorted.Count / 2]:F2} x, spread {sorted[0]:F2} to {sorted[^1]:F2}"));
    }

    /// <summary>The built patch server tool beside this build's configuration, as its own process.</summary>
    private static PatchServerProcess StartPatchServer(string root)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the build output to the folder holding the solution file; dir ends as null
        // if none of the parents has it, and the path built below then throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
            dir = dir.Parent;
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        var dll = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("not in a checkout"), "Tools", "PatchServer", "bin", configuration, "net10.0", "PatchServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false, ArgumentList = { dll, "--root", root, "--port", "0" } };
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the patch server did not start");
        // Blocks until the tool prints a line or closes its output; a closed output becomes an
        // empty string, which fails the match.
        var url = Address().Match(process.StandardOutput.ReadLine() ?? "");
        if (!url.Success)
        {
            process.Kill();
            throw new InvalidOperationException("the patch server did not report its address");
        }
        // Its request log is read and dropped, as a terminal would take it.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return new PatchServerProcess(process, url.Value);
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex Address();

    /// <summary>
    /// Owns the process from here on: disposing kills it if it still runs, then waits for the exit,
    /// so its hold on the served files is gone before the folder is deleted.
    /// </summary>
    private sealed class PatchServerProcess(Process process, string url) : IDisposable
    {
        public string Url { get; } = url;

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }
}
