if (Quorvel.Benchmarks.Ratios.PackageRatios.TryRun(args) is { } ratios)
    return ratios;
if (Quorvel.Benchmarks.Download.PatchDownloadMeasure.TryRun(args) is { } code)
    return code;
Quorvel.Benchmarks.BenchmarkEntry.Run(args);
return 0;
