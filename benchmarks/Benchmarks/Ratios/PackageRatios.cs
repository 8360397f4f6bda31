/*
 * Runs up to three groups of side-by-side measurements and prints each as a ratio to a baseline.
 * TryRun reads the arguments and calls Manifest, Download and Memory in that order. Each of them
 * prepares its data, hands its variants to Interleaved and reports from the samples it returns.
 * Manifest and Download measure inside this process through Timed, while Memory starts the client
 * as a child process through Client. Download and Memory work in temporary directories that they
 * delete at the end, even after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Plat.Packages;
using Quorvel.Benchmarks.Download;
using Quorvel.Tools.PackageBuilder;

namespace Quorvel.Benchmarks.Ratios;

/// <summary>
/// The package and download ratios, each measured interleaved against its yardstick in the same run:
/// peak memory of the real client updating to and starting from a package with a 500 MB bundle against the
/// offline client; one 200 MB file against aria2c without checks; 2,000 files of 32 KB against a bare
/// HttpClient loop without syncing; a manifest of 100,000 assets against a bare parse.
/// Needs nginx, aria2c and GNU time, and the client built in Release.
/// </summary>
public static class PackageRatios
{
    public const string Command = "package-ratios";
    private const int Parallel = 8;
    /// <summary>
    /// Client looks for this text in the log as proof that the game was entered, so it has to match
    /// what the client writes there.
    /// </summary>
    private const string EntryLine = "GameApp.Entrance:";

    /// <summary>Runs the command when <paramref name="args"/> name it ("package-ratios [ROUNDS] [memory|download|manifest]..."); null otherwise.</summary>
    public static int? TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != Command)
            return null;
        // "package-ratios 9" gives 9 rounds; without a whole number in second place it is 7.
        var rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) ? n : 7;
        var parts = args.Skip(2).Where(a => !int.TryParse(a, CultureInfo.InvariantCulture, out _)).ToHashSet(StringComparer.Ordinal);
        // An empty set selects all three parts.
        bool Wanted(string part) => parts.Count == 0 || parts.Contains(part);
        Console.WriteLine("date " + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ", " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)
            + " cores, " + (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 30).ToString(CultureInfo.InvariantCulture) + " GiB");
        if (Wanted("manifest"))
            Manifest(rounds);
        if (Wanted("download"))
        {
            Download(rounds, "one 200 MB file", BenchPackage.Get(1, 200L << 20), aria: true);
            Download(rounds, "2,000 files of 32 KB", BenchPackage.Get(2000, 32 << 10), aria: false);
        }
        // Half the rounds but at least three, as each round starts three client processes: 7 gives
        // 3, 10 gives 5.
        if (Wanted("memory"))
            Memory(Math.Max(3, rounds / 2));
        return 0;
    }

    private static void Manifest(int rounds)
    {
        var bench = new Packages.ManifestLoadBenchmark();
        // BenchmarkDotNet does not drive this run, so its setup step has to be called by hand
        // before the first variant.
        bench.Setup();
        // Three times the rounds of the other parts: 7 becomes 21, after the warm-up.
        var samples = new Interleaved("manifest of 100,000 assets", rounds * 3)
            .Add("bare parse", () => Timed(() => bench.BareParse()))
            .Add("module load", () => Timed(() => bench.ModuleLoad()))
            .Add("signature check", () => Timed(() => bench.SignatureOnly()))
            .Run();
        Interleaved.Report(samples, "module load", "bare parse", "wall", s => s.Wall, "≤ 1.1");
        Interleaved.Report(samples, "module load", "bare parse", "cpu", s => s.Cpu, "reported");
        Interleaved.Report(samples, "signature check", "bare parse", "wall", s => s.Wall, "reported: signature first adds this to the module load");
    }

    private static void Download(int rounds, string title, BenchPackage package, bool aria)
    {
        using var server = BenchNginx.Start(package.Served);
        var work = Directory.CreateTempSubdirectory("bench-ratios-").FullName;
        try
        {
            var outDir = Path.Combine(work, "out");
            var list = Path.Combine(work, "aria2-input.txt");
            // Names are joined to BaseUrl with nothing between them, so BaseUrl has to bring its
            // own trailing separator.
            File.WriteAllLines(list, package.BundleNames.Select(n => server.BaseUrl + n));
            // The client and the HttpClient are declared inside the try, so they are disposed
            // before the finally block deletes the directory they use. The server outlives both.
            using var client = new ClientDownload(package, server.BaseUrl, Path.Combine(work, "data"), Parallel);
            // The same connection limit as the other downloaders, so that the ratio does not come
            // from more parallelism.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel });
            // Empties the destinations of both variants. Without it a later run would find the
            // files of an earlier one, and outDir has to exist again before a baseline writes to
            // it.
            void Clear()
            {
                client.ClearBundles();
                if (Directory.Exists(outDir))
                    Directory.Delete(outDir, recursive: true);
                Directory.CreateDirectory(outDir);
            }
            Sample Run(Action body)
            {
                // Clearing happens before Timed starts its clock, so deleting files is not part of
                // the sample.
                Clear();
                return Timed(body);
            }
            // This text is both the variant's name and the key Report looks it up by, so both uses
            // must share it.
            var baseline = aria ? "aria2c, no checks" : "bare HttpClient loop, no sync";
            var samples = new Interleaved("download, " + title, rounds)
                .Add("patch downloader", () => Run(() => client.Download()))
                .Add(baseline, () => Run(aria
                    ? () => Aria2.Run(list, outDir, Parallel)
                    : () => BareCopy.RunAsync(http, server.BaseUrl, package.BundleNames, outDir, Parallel).GetAwaiter().GetResult()))
                .Run();
            Interleaved.Report(samples, "patch downloader", baseline, "wall", s => s.Wall, aria ? "≤ 1.0" : "≤ 1.5");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Memory(int rounds)
    {
        var repo = RepoRoot();
        var app = Path.Combine(repo, "App", "bin", "Release", "net10.0");
        // Checked before any work, as the steps below write more than 500 MB.
        if (!File.Exists(Path.Combine(app, "App.dll")))
            throw new FileNotFoundException("Build the client first: dotnet build App/App.csproj -c Release");
        var work = Directory.CreateTempSubdirectory("bench-memory-").FullName;
        try
        {
            // Version 1.1.0: the app's assets with 500 MB of content in the bundle that also holds the game's screens.
            var assets = Path.Combine(work, "assets");
            // The large file is added to a copy, which leaves the client's own build output as it
            // was.
            CopyTree(Path.Combine(app, "Assets"), assets);
            WriteRandom(Path.Combine(assets, "AssetRaw", "Misc", "LargeContent.bytes"), 500L << 20);
            var key = SigningKeys.LoadOrCreate(SigningKeys.DefaultKeyPath(repo), createIfMissing: false);
            var served = Path.Combine(work, "served");
            PackageBuild.Build(assets, "1.1.0", served, key);
            // The build has written its result to the served directory, so the copy with its 500
            // MB file can go before the measurements.
            Directory.Delete(assets, recursive: true);
            var largest = Directory.EnumerateFiles(served, "*.bundle").Max(f => new FileInfo(f).Length);
            Console.WriteLine("largest bundle of 1.1.0: " + (largest >> 20).ToString(CultureInfo.InvariantCulture) + " MiB");
            using var server = BenchNginx.Start(served);
            var run = 0;
            // A fresh directory for each call: data0, data1 and so on. Both the offline and the
            // updating client thus start without anything cached.
            string Data() => Path.Combine(work, "data" + (run++).ToString(CultureInfo.InvariantCulture));
            // The directory of the latest update, which the cache variant starts from. The warm-up
            // round runs the variants in the order they were added, so an update has set it before
            // the cache variant first reads it. Keep that order. Later rounds rotate: in the third
            // counted round the cache variant comes first and uses the directory updated in the
            // second.
            string? updated = null;
            var samples = new Interleaved("peak memory of the client process", rounds)
                .Add("offline client", () => Client(app, work, ["--play-mode", "offline", "--data-dir", Data()], "1.0.0"))
                .Add("updating to 1.1.0", () => Client(app, work, ["--play-mode", "host", "--server", server.BaseUrl, "--network", "lan", "--data-dir", updated = Data()], "1.1.0"))
                .Add("starting from the cache", () => Client(app, work, ["--play-mode", "host", "--server", server.BaseUrl, "--network", "lan", "--data-dir", updated!], "1.1.0"))
                .Run();
            Interleaved.Report(samples, "updating to 1.1.0", "offline client", "peak", s => s.Peak, "≤ 1.5");
            Interleaved.Report(samples, "starting from the cache", "offline client", "peak", s => s.Peak, "≤ 1.5");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The client, headless, until a few seconds after the game's entry; its peak resident memory from GNU time.</summary>
    private static Sample Client(string app, string work, string[] args, string version)
    {
        var peakFile = Path.Combine(work, "peak.txt");
        var log = Path.Combine(work, "client.log");
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // GNU time's %M is the peak resident size in KiB. Sending it to a file with -o keeps it
        // apart from what the client prints to stderr. The program to run and its own arguments
        // must follow time's options.
        foreach (var a in new[] { "-f", "%M", "-o", peakFile, "dotnet", Path.Combine(app, "App.dll"), "--headless", "--frames", "480", "--log-file", log })
            psi.ArgumentList.Add(a);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained while the client runs, or it would block once one is full.
        // Stderr is read in the background and thrown away, while stdout is read to its end here.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var wall = clock.Elapsed.TotalSeconds;
        var text = File.ReadAllText(log);
        // A client that stopped early would show a low peak, so a sample counts only if the exit
        // code is 0 and the log holds both the entry line and the expected version.
        if (p.ExitCode != 0 || !text.Contains(EntryLine, StringComparison.Ordinal) || !text.Contains(version, StringComparison.Ordinal))
            throw new InvalidOperationException("the client did not reach the game at " + version + " (exit " + p.ExitCode + "); see " + log);
        // The last non-blank line holds the number: 524288 KiB becomes 536,870,912 bytes. CPU time
        // is not measured here and stays 0.
        var kib = long.Parse(File.ReadAllLines(peakFile).Last(l => l.Trim().Length > 0).Trim(), CultureInfo.InvariantCulture);
        return new Sample(wall, 0, kib * 1024);
    }

    /// <summary>
    /// Wall and CPU seconds of one call in this process. The CPU figure sums all threads of this
    /// process, but not child processes. Peak keeps its default of 0.
    /// </summary>
    private static Sample Timed(Action body)
    {
        // What earlier samples left to collect is not charged to this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        body();
        // Wall time is read first, so that refreshing the process figures is not counted in it.
        // Refresh drops cached values before the second CPU reading.
        var wall = clock.Elapsed.TotalSeconds;
        self.Refresh();
        return new Sample(wall, (self.TotalProcessorTime - cpu).TotalSeconds);
    }

    private static void WriteRandom(string path, long size)
    {
        // The fixed seed gives the same content on each run with the same runtime.
        var rng = new Random(11);
        var chunk = new byte[4 << 20];
        using var f = File.Create(path);
        // The last write is cut to what is left: a size of 5 MiB writes 4 MiB, then 1 MiB, and
        // ends with left below zero. The 500 MiB used here are 125 full chunks.
        for (var left = size; left > 0; left -= chunk.Length)
        {
            rng.NextBytes(chunk);
            f.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Directories come first because File.Copy does not create missing parents.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subdirectories, as the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static string RepoRoot()
    {
        // Walks up from the program's directory to the first one holding the solution file. Parent
        // is null at the file system's root, which ends the search with an exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
            dir = dir.Parent ?? throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
        return dir.FullName;
    }
}
