using BenchmarkDotNet.Running;
using Tarnvale.Lua.Benchmarks;

// "--alternate [rounds]" times the pb and cjson figures and their peers in turn in one process;
// anything else goes to BenchmarkDotNet: every benchmark in this assembly, picked with --filter.
if (args.Length > 0 && args[0] == "--alternate")
{
    AlternatingRun.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) ? rounds : 61);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
