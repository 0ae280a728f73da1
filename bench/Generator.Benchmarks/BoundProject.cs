using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Tarnvale.Generator.Benchmarks;

/// <summary>
/// A product project compiled in process the way the build compiles it: its own sources, every
/// assembly it can reference (the framework and the product assemblies this harness loads), and the
/// documentation files of the product assemblies as additional files.
/// </summary>
internal sealed class BoundProject
{
    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest, DocumentationMode.Diagnose);

    private BoundProject(string name, CSharpCompilation compilation, IReadOnlyList<AdditionalText> docs, SyntaxTree unrelated)
    {
        Name = name;
        Compilation = compilation;
        Docs = docs;
        Unrelated = unrelated;
    }

    public string Name { get; }

    public CSharpCompilation Compilation { get; }

    public IReadOnlyList<AdditionalText> Docs { get; }

    /// <summary>A source file with no bound type in it, which the edit scenario changes.</summary>
    public SyntaxTree Unrelated { get; }

    public static CSharpParseOptions ParseOptions => Parse;

    public static BoundProject Load(string root, string folder, string assemblyName)
    {
        var directory = Path.Combine(root, "src", folder);
        var trees = Directory.EnumerateFiles(directory, "*.cs", SearchOption.AllDirectories)
            .Where(path => !path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))

            // The build's own additions: the implicit global usings and the assembly attributes.
            .Concat(Directory.EnumerateFiles(Path.Combine(directory, "obj", "Release", "net10.0"), "*.cs"))
            .Order(StringComparer.Ordinal)
            .Select(path => CSharpSyntaxTree.ParseText(SourceText.From(File.ReadAllText(path), System.Text.Encoding.UTF8), Parse, path))
            .ToList();
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform
            .Where(path => Path.GetFileNameWithoutExtension(path) is var name && name != assemblyName && !name.StartsWith("Generator.", StringComparison.Ordinal) && name != "Tarnvale.Lua.SourceGeneration")
            .Select(path => MetadataReference.CreateFromFile(path))
            .ToList();
        var docs = Directory.EnumerateFiles(AppContext.BaseDirectory, "Tarnvale.*.xml")
            .Where(path => Path.GetFileNameWithoutExtension(path) != assemblyName)
            .Select(path => (AdditionalText)new FileText(path))
            .ToList();
        var compilation = CSharpCompilation.Create(
            assemblyName,
            trees,
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var unrelated = trees.First(t => !t.GetText().ToString().Contains("LuaBind", StringComparison.Ordinal) && t.GetText().ToString().Contains("class ", StringComparison.Ordinal));
        return new BoundProject(folder, compilation, docs, unrelated);
    }

    /// <summary>The compilation with the unrelated file edited: a member added that no binding sees.</summary>
    public CSharpCompilation Edited(int generation)
    {
        var text = Unrelated.GetText();
        var changed = text.WithChanges(new TextChange(new TextSpan(text.Length, 0), $"\ninternal static class BenchEdit{generation} {{ }}\n"));
        return Compilation.ReplaceSyntaxTree(Unrelated, Unrelated.WithChangedText(changed));
    }

    private sealed class FileText(string path) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(File.ReadAllText(Path), System.Text.Encoding.UTF8);
    }
}
