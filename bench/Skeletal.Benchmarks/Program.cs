using BenchmarkDotNet.Running;
using Tarnvale.Skeletal.Benchmarks;

// Runs with BenchmarkDotNet's default job, e.g. --filter '*Crowd*'.
BenchmarkSwitcher.FromAssembly(typeof(CrowdBenchmarks).Assembly).Run(args);
