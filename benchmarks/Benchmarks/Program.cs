if (Quorvel.Benchmarks.Download.PatchDownloadMeasure.TryRun(args) is { } code)
    return code;
if (Quorvel.Benchmarks.Render.RenderRatios.TryRun(args) is { } renderCode)
    return renderCode;
Quorvel.Benchmarks.BenchmarkEntry.Run(args);
return 0;
