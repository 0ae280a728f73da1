using BenchmarkDotNet.Running;
using Tarnvale.Tween.Benchmarks;

// "--interleaved [rounds]" times the frame comparison in alternation (robust on a busy machine);
// anything else goes to BenchmarkDotNet, e.g. --filter '*Frame*' or --filter '*Pool*'.
if (args.Length > 0 && args[0] == "--interleaved")
{
    InterleavedFrameRun.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) ? rounds : 2000);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
