// Returns TryRun's exit code if there is one; otherwise runs the benchmarks.
if (Quorvel.Benchmarks.Download.PatchDownloadMeasure.TryRun(args) is { } code)
    return code;
Quorvel.Benchmarks.BenchmarkEntry.Run(args);
return 0;
