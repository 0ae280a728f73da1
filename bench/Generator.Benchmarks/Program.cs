using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Tarnvale.Generator.Benchmarks;
using Tarnvale.Lua.SourceGeneration;

// Times the binding generator on the real bound projects, beside the compiler's own analysis of the
// same compilation. Usage: Generator.Benchmarks [RUNS] [BASELINE_GENERATOR_DLL]; with a baseline (an
// older build of the generator) its figures print beside ours.
var runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 9;
var baseline = args.Length > 1 ? LoadBaseline(args[1]) : null;
var root = FindRoot();

Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {Load()}, median of {runs} runs");
Console.WriteLine();
Console.WriteLine("| Project | Figure | Ours | Baseline generator | Compiler's analysis of the same compilation | Ours / compiler |");
Console.WriteLine("|---|---|---:|---:|---:|---:|");
foreach (var (folder, assembly) in new[] { ("Lua", "Tarnvale.Lua"), ("Shell", "Tarnvale.Shell") })
{
    var project = BoundProject.Load(root, folder, assembly);
    var compiler = Median(runs, () => Time(() => project.Compilation.Clone().GetDiagnostics()));
    var cold = Median(runs, () => Time(() => Driver(new LuaBindingGenerator(), project).RunGenerators(project.Compilation.Clone())));
    var coldBase = baseline is null ? (double?)null : Median(runs, () => Time(() => Driver(baseline, project).RunGenerators(project.Compilation.Clone())));
    var edit = Median(runs, () => EditTime(new LuaBindingGenerator(), project));
    var editBase = baseline is null ? (double?)null : Median(runs, () => EditTime(baseline, project));
    var analyzer = Median(runs, () => AnalyzerTime(project));
    var result = Driver(new LuaBindingGenerator(), project).RunGenerators(project.Compilation).GetRunResult();
    var generated = result.GeneratedTrees.Length;
    foreach (var diagnostic in result.Diagnostics) Console.Error.WriteLine(diagnostic);

    Row(folder, $"generator, fresh driver ({generated} files)", cold, coldBase, compiler);
    Row(folder, "generator, after an edit of a file with no bound type", edit, editBase, compiler);
    Row(folder, "TVL0001 analyzer (its own execution time)", analyzer, null, compiler);
}

return 0;

static void Row(string project, string figure, double ours, double? baseline, double compiler) =>
    Console.WriteLine($"| {project} | {figure} | {ours:F1} ms | {(baseline is null ? "-" : $"{baseline:F1} ms")} | {compiler:F1} ms | {ours / compiler:P1} |");

static GeneratorDriver Driver(IIncrementalGenerator generator, BoundProject project) =>
    CSharpGeneratorDriver.Create([generator.AsSourceGenerator()], project.Docs, BoundProject.ParseOptions);

/// <summary>A driver that has run once, then runs on the compilation after an unrelated edit: what each keystroke or rebuild on the compiler server costs.</summary>
static double EditTime(IIncrementalGenerator generator, BoundProject project)
{
    var driver = Driver(generator, project).RunGenerators(project.Compilation.Clone());
    var edited = project.Edited(Environment.TickCount);
    return Time(() => driver.RunGenerators(edited));
}

static double AnalyzerTime(BoundProject project)
{
    var options = new CompilationWithAnalyzersOptions(new AnalyzerOptions([]), null, concurrentAnalysis: false, logAnalyzerExecutionTime: true);
    var analyzer = new LuaBindingAnalyzer();
    var withAnalyzers = project.Compilation.Clone().WithAnalyzers([analyzer], options);
    withAnalyzers.GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    return withAnalyzers.GetAnalyzerTelemetryInfoAsync(analyzer, CancellationToken.None).GetAwaiter().GetResult().ExecutionTime.TotalMilliseconds;
}

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalMilliseconds;
}

/// <summary>The median of <paramref name="runs"/> timed runs, after one untimed run that warms the JIT and the metadata caches.</summary>
static double Median(int runs, Func<double> run)
{
    run();
    var times = Enumerable.Range(0, runs).Select(_ => run()).Order().ToList();
    return times[times.Count / 2];
}

/// <summary>An older build of the generator, loaded beside ours; the compiler's own assemblies are shared so its types are the same.</summary>
static IIncrementalGenerator LoadBaseline(string path)
{
    var context = new AssemblyLoadContext("baseline-generator");
    context.Resolving += (_, name) => name.Name!.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal) ? AssemblyLoadContext.Default.LoadFromAssemblyName(name) : null;
    var assembly = context.LoadFromAssemblyPath(Path.GetFullPath(path));
    var type = assembly.GetTypes().Single(t => typeof(IIncrementalGenerator).IsAssignableFrom(t) && !t.IsAbstract);
    return (IIncrementalGenerator)Activator.CreateInstance(type)!;
}

static string FindRoot()
{
    for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
    {
        if (File.Exists(Path.Combine(directory.FullName, "Tarnvale.sln"))) return directory.FullName;
    }

    throw new InvalidOperationException("Run from inside the checkout: no Tarnvale.sln above " + AppContext.BaseDirectory);
}

static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";
