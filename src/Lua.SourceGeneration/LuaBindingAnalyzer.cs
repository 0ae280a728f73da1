using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// Reports each public member of a bound type that the generated binding leaves out, where it can be
/// suppressed: at the member when this compilation declares it, else at the attribute that binds the
/// type. An analyzer rather than the generator reports them, so the generator's models carry no
/// locations and pragmas and suppressions apply as to any warning.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LuaBindingAnalyzer : DiagnosticAnalyzer
{
    /// <inheritdoc/>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } =
        ImmutableArray.Create(BindingDiagnostics.MemberNotBound, BindingDiagnostics.TypeNotBound);

    /// <inheritdoc/>
    public override void Initialize(AnalysisContext context)
    {
        context.EnableConcurrentExecution();
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.RegisterCompilationStartAction(start =>
        {
            if (!BoundTypeIndex.BindsIn(start.Compilation)) return;
            var index = new BoundTypeIndex(start.Compilation);
            start.RegisterSymbolAction(symbol => AnalyzeMarked(symbol, index), SymbolKind.NamedType);
            start.RegisterSyntaxNodeAction(node => AnalyzeListing(node, index), SyntaxKind.Attribute);
        });
    }

    private static void AnalyzeMarked(SymbolAnalysisContext context, BoundTypeIndex index)
    {
        var type = (INamedTypeSymbol)context.Symbol;
        var bound = BoundTypeIndex.Marked(type);
        if (bound is null) return;
        if (type.IsGenericType)
        {
            context.ReportDiagnostic(Diagnostic.Create(BindingDiagnostics.TypeNotBound, type.Locations.FirstOrDefault(), type.ToDisplayString()));
            return;
        }

        Report(context.ReportDiagnostic, context.Compilation, index, bound, type.Locations.FirstOrDefault(), context.CancellationToken);
    }

    private static void AnalyzeListing(SyntaxNodeAnalysisContext context, BoundTypeIndex index)
    {
        var syntax = (AttributeSyntax)context.Node;
        if (syntax.Parent is not AttributeListSyntax { Target.Identifier.Text: "assembly" }) return;
        foreach (var (bound, attribute) in BoundTypeIndex.ListedWithAttributes(context.Compilation.Assembly))
        {
            if (attribute.ApplicationSyntaxReference?.Span != syntax.Span || attribute.ApplicationSyntaxReference.SyntaxTree != syntax.SyntaxTree) continue;

            // A type that marks itself is generated, and reported, from its own attribute.
            if (SymbolEqualityComparer.Default.Equals(bound.Symbol.ContainingAssembly, context.Compilation.Assembly) && BoundTypeIndex.Marked(bound.Symbol) is not null) return;
            Report(context.ReportDiagnostic, context.Compilation, index, bound, syntax.GetLocation(), context.CancellationToken);
            return;
        }
    }

    private static void Report(System.Action<Diagnostic> report, Compilation compilation, BoundTypeIndex index, BoundType bound, Location? fallback, System.Threading.CancellationToken cancellation)
    {
        var collected = new MemberCollector(index, new TypeMapper(index), cancellation, withDocs: false).Collect(bound);
        var seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        foreach (var skipped in collected.Skipped)
        {
            if (!seen.Add(skipped.Member)) continue;
            var location = skipped.Member.Locations.FirstOrDefault(l => l.IsInSource && l.SourceTree is not null && compilation.ContainsSyntaxTree(l.SourceTree)) ?? fallback;
            var name = bound.LuaPath + "." + skipped.Member.Name;
            report(Diagnostic.Create(BindingDiagnostics.MemberNotBound, location, name, skipped.Reason));
        }
    }
}
