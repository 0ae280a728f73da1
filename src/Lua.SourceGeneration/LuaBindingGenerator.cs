using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// Generates the Lua binding of every type an assembly marks for binding (the bind attribute on the
/// type, or the assembly attribute naming a type of another assembly), plus one entry class per
/// assembly, <c>GeneratedLuaBindings</c> in the project's root namespace, with <c>Register(state)</c> (bases first) and the LuaLS
/// type stubs of every bound type in <c>Stubs</c> (file name to text) for the stub writer.
/// </summary>
/// <remarks>
/// Each step hands the next plain, value-compared models, so an edit that leaves every bound type's
/// shape alone stops at the first step and regenerates nothing. Members that cannot be bound are
/// reported by <see cref="LuaBindingAnalyzer"/>, which sees the same collection.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    /// <inheritdoc/>
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var rootNamespace = context.AnalyzerConfigOptionsProvider.Select(static (options, _) =>
            options.GlobalOptions.TryGetValue("build_property.RootNamespace", out var value) && !string.IsNullOrWhiteSpace(value) ? value : null);
        var target = context.CompilationProvider
            .Select(static (compilation, _) => (Binds: BoundTypeIndex.BindsIn(compilation), compilation.AssemblyName))
            .Combine(rootNamespace)
            .Select(static (pair, _) => pair.Left.Binds ? Namespace(pair.Right ?? pair.Left.AssemblyName) : null);

        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                BoundTypeIndex.BindAttribute,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (attributed, cancellation) => MarkedModel(attributed, cancellation))
            .Where(static model => model is not null)
            .Select(static (model, _) => model!)
            .WithTrackingName(TrackingNames.MarkedTypes);

        // Types of other assemblies have no syntax here: the assembly attribute lists them, so this step
        // reads the compilation, and only for them.
        var listed = context.CompilationProvider
            .Select(static (compilation, cancellation) => ListedModels(compilation, cancellation))
            .WithTrackingName(TrackingNames.ListedTypes);

        var docs = context.AdditionalTextsProvider
            .Where(static file => file.Path.EndsWith(".xml", System.StringComparison.OrdinalIgnoreCase))
            .Select(static (file, cancellation) => ReadDocs(file, cancellation))
            .Where(static file => file is not null)
            .Collect()
            .Select(static (files, _) => DocSet.Of(files!))
            .WithTrackingName(TrackingNames.ReferenceDocs);

        var bindings = marked.Collect().Combine(listed).Combine(docs).Combine(target)
            .Select(static (input, _) => input.Right is null
                ? null
                : BindingSet.Of(input.Left.Left.Left, input.Left.Left.Right, input.Left.Right, input.Right))
            .WithTrackingName(TrackingNames.Bindings);

        var perType = bindings.SelectMany(static (set, _) => set is null
            ? ImmutableArray<(TypeModel, string)>.Empty
            : set.Types.Select(type => (type, set.Namespace)).ToImmutableArray());
        context.RegisterSourceOutput(perType, static (output, item) =>
            output.AddSource(BindingEmitter.ClassNameOf(item.Item1) + ".g.cs", SourceText.From(BindingEmitter.Emit(item.Item1, item.Item2), Encoding.UTF8)));
        context.RegisterSourceOutput(bindings, static (output, set) =>
        {
            if (set is null || set.Types.Count == 0) return;
            output.AddSource("GeneratedLuaBindings.g.cs", SourceText.From(EntryEmitter.Emit(set), Encoding.UTF8));
        });
    }

    private static TypeModel? MarkedModel(GeneratorAttributeSyntaxContext attributed, CancellationToken cancellation)
    {
        if (attributed.TargetSymbol is not INamedTypeSymbol type || type.IsGenericType) return null;
        var compilation = attributed.SemanticModel.Compilation;
        if (!BoundTypeIndex.BindsIn(compilation)) return null;
        var index = new BoundTypeIndex(compilation);
        return new MemberCollector(index, new TypeMapper(index), cancellation).Collect(BoundTypeIndex.Marked(type)!).Model;
    }

    private static EquatableArray<TypeModel> ListedModels(Compilation compilation, CancellationToken cancellation)
    {
        if (!BoundTypeIndex.BindsIn(compilation)) return EquatableArray<TypeModel>.Empty;
        var listed = BoundTypeIndex.Listed(compilation.Assembly).ToList();
        if (listed.Count == 0) return EquatableArray<TypeModel>.Empty;
        var index = new BoundTypeIndex(compilation);
        var collector = new MemberCollector(index, new TypeMapper(index), cancellation);
        return listed.Select(bound => collector.Collect(bound).Model).ToEquatableArray();
    }

    private static DocFile? ReadDocs(AdditionalText file, CancellationToken cancellation)
    {
        var text = file.GetText(cancellation);
        return text is null ? null : new DocFile(file.Path, text);
    }

    private static string Namespace(string? assemblyName)
    {
        if (string.IsNullOrEmpty(assemblyName)) return "Generated";
        var parts = assemblyName!.Split('.').Select(p => new string(p.Select(c => char.IsLetterOrDigit(c) || c == '_' ? c : '_').ToArray()));
        return string.Join(".", parts.Select(p => p.Length == 0 || char.IsDigit(p[0]) ? "_" + p : p));
    }
}
