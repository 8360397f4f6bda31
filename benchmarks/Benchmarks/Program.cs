// Worker runs return their own exit code; other arguments go to BenchmarkEntry.
if (Quorvel.Benchmarks.Workers.MeasureWorker.TryRun(args) is { } code)
    return code;
Quorvel.Benchmarks.BenchmarkEntry.Run(args);
return 0;
