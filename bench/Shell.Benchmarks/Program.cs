using BenchmarkDotNet.Running;
using Tarnvale.Shell.Benchmarks.Resources;

// "--boot-loop [rounds]" times the script boot beside its limit in one process (for a profiler);
// anything else goes to BenchmarkDotNet: every benchmark in this assembly, picked with --filter.
if (args.Length > 0 && args[0] == "--boot-loop")
{
    ScriptBootLoop.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) ? rounds : 300);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
