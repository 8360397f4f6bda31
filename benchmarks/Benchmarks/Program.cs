Quorvel.Benchmarks.BenchmarkEntry.Run(args);
