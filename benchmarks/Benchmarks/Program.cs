if (Quorvel.Benchmarks.Ratios.PackageRatios.TryRun(args) is { } ratios)
    return ratios;
if (Quorvel.Benchmarks.Download.PatchDownloadMeasure.TryRun(args) is { } code)
    return code;
if (Quorvel.Benchmarks.Render.RenderRatios.TryRun(args) is { } renderCode)
    return renderCode;
if (args is [Quorvel.Benchmarks.Download.PatchServerVsNginx.Command])
    return Quorvel.Benchmarks.Download.PatchServerVsNginx.Run();
Quorvel.Benchmarks.BenchmarkEntry.Run(args);
return 0;
