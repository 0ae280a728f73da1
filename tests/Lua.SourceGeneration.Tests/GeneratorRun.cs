using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Tarnvale.Lua.SourceGeneration.Tests;

/// <summary>Compiles a small source with the binding generator through the compiler's driver, as the build does.</summary>
public sealed class GeneratorRun
{
    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest, DocumentationMode.Parse);

    private GeneratorRun(GeneratorDriverRunResult result, Compilation output)
    {
        Result = result;
        Output = output;
    }

    public GeneratorDriverRunResult Result { get; }

    /// <summary>The compilation with the generated files added.</summary>
    public Compilation Output { get; }

    /// <summary>The text of one generated file, by its hint name.</summary>
    public string Source(string hintName) =>
        Result.Results.SelectMany(r => r.GeneratedSources).Single(s => s.HintName == hintName).SourceText.ToString();

    /// <summary>The stub text of one bound type, as <c>GeneratedLuaBindings.Stubs</c> holds it.</summary>
    public string Stub(string luaPath)
    {
        var entry = Source("GeneratedLuaBindings.g.cs");
        var start = entry.IndexOf("[\"" + luaPath + ".lua\"] = @\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no stub for {luaPath}");
        start = entry.IndexOf("@\"", start, StringComparison.Ordinal) + 2;
        var end = entry.IndexOf("\",\n", start, StringComparison.Ordinal);
        return entry[start..end].Replace("\"\"", "\"");
    }

    public static GeneratorRun Of(string source, IEnumerable<MetadataReference>? extra = null, IEnumerable<AdditionalText>? additional = null) =>
        Run(Compile("Sample", [source], extra), additional, out _);

    /// <summary>The compilation the generator runs on: the runtime and the loaded framework as references.</summary>
    public static CSharpCompilation Compile(string assemblyName, IEnumerable<string> sources, IEnumerable<MetadataReference>? extra = null)
    {
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => (MetadataReference)MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Binding.LuaBindAttribute).Assembly.Location))
            .Concat(extra ?? []);
        return CSharpCompilation.Create(
            assemblyName,
            sources.Select((text, i) => CSharpSyntaxTree.ParseText(text, Parse, path: $"{assemblyName}{i}.cs")),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    /// <summary>A driver that records each pipeline step's outcome, to be run again on edited compilations.</summary>
    public static GeneratorDriver TrackingDriver(IEnumerable<AdditionalText>? additional = null) =>
        CSharpGeneratorDriver.Create(
            [new LuaBindingGenerator().AsSourceGenerator()],
            additional ?? [],
            Parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    public static GeneratorRun Run(Compilation compilation, IEnumerable<AdditionalText>? additional, out GeneratorDriver driver)
    {
        driver = TrackingDriver(additional).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        return new GeneratorRun(driver.GetRunResult(), output);
    }

    /// <summary>What the binding analyzer reports on a compilation, after the compiler's own suppressions.</summary>
    public static async Task<ImmutableArray<Diagnostic>> AnalyzerDiagnostics(Compilation compilation) =>
        await compilation.WithAnalyzers([new LuaBindingAnalyzer()]).GetAnalyzerDiagnosticsAsync();
}

/// <summary>An additional file handed to the generator, as the build hands it the documentation files.</summary>
public sealed class InMemoryAdditionalText(string path, string text) : AdditionalText
{
    public override string Path { get; } = path;

    public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text, System.Text.Encoding.UTF8);
}
