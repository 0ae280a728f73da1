using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>One type this compilation binds.</summary>
internal sealed class BoundType
{
    public BoundType(INamedTypeSymbol symbol, string luaPath, bool hidden)
    {
        Symbol = symbol;
        LuaPath = luaPath;
        Hidden = hidden;
    }

    public INamedTypeSymbol Symbol { get; }

    public string LuaPath { get; }

    public bool Hidden { get; }
}

/// <summary>
/// Every bound type this compilation can see: its own (marked with the bind attribute, or listed by the
/// assembly attribute), and those of referenced assemblies, which decide inheritance and stub names.
/// </summary>
internal sealed class BoundTypeIndex
{
    public const string BindAttribute = "Tarnvale.Lua.Binding.LuaBindAttribute";
    public const string BindTypeAttribute = "Tarnvale.Lua.Binding.LuaBindTypeAttribute";
    public const string HideAttribute = "Tarnvale.Lua.Binding.LuaHideAttribute";

    private readonly Dictionary<ITypeSymbol, BoundType> all = new(SymbolEqualityComparer.Default);

    public BoundTypeIndex(Compilation compilation)
    {
        Own = new List<BoundType>();
        foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            var attribute = type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == BindAttribute);
            if (attribute is null || type.IsGenericType) continue;
            var bound = new BoundType(type, Named(attribute, "Path") ?? DefaultPath(type), Named(attribute, "Hidden") == "True");
            Own.Add(bound);
            all[type] = bound;
        }

        foreach (var bound in Listed(compilation.Assembly))
        {
            if (all.ContainsKey(bound.Symbol)) continue;
            Own.Add(bound);
            all[bound.Symbol] = bound;
        }

        foreach (var assembly in compilation.SourceModule.ReferencedAssemblySymbols)
        {
            foreach (var bound in Listed(assembly))
            {
                if (!all.ContainsKey(bound.Symbol)) all[bound.Symbol] = bound;
            }
        }
    }

    /// <summary>The types this compilation generates bindings for.</summary>
    public List<BoundType> Own { get; }

    /// <summary>The Lua path of a bound type (of any assembly), or null when it is not bound.</summary>
    public string? LuaPathOf(ITypeSymbol type)
    {
        if (all.TryGetValue(type, out var bound)) return bound.LuaPath;
        var attribute = type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == BindAttribute);
        if (attribute is null || type is not INamedTypeSymbol named) return null;
        return Named(attribute, "Path") ?? DefaultPath(named);
    }

    public bool IsBound(ITypeSymbol type) => LuaPathOf(type) is not null;

    /// <summary>The namespace path and nested names, e.g. "LuaFramework.Util"; a type without a namespace is a global.</summary>
    public static string DefaultPath(INamedTypeSymbol type)
    {
        var names = new List<string>();
        for (var current = type; current is not null; current = current.ContainingType) names.Insert(0, current.Name);
        var ns = type.ContainingNamespace;
        if (ns is not null && !ns.IsGlobalNamespace) names.Insert(0, ns.ToDisplayString());
        return string.Join(".", names);
    }

    private static IEnumerable<BoundType> Listed(IAssemblySymbol assembly)
    {
        foreach (var attribute in assembly.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() != BindTypeAttribute) continue;
            if (attribute.ConstructorArguments.Length != 1 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
            yield return new BoundType(type, Named(attribute, "Path") ?? type.Name, Named(attribute, "Hidden") == "True");
        }
    }

    private static string? Named(AttributeData attribute, string name)
    {
        foreach (var pair in attribute.NamedArguments)
        {
            if (pair.Key == name && pair.Value.Value is not null) return pair.Value.Value.ToString();
        }

        return null;
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var type in ns.GetTypeMembers())
        {
            foreach (var nested in WithNested(type)) yield return nested;
        }

        foreach (var child in ns.GetNamespaceMembers())
        {
            foreach (var type in AllTypes(child)) yield return type;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
        {
            foreach (var inner in WithNested(nested)) yield return inner;
        }
    }
}
