using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>One type a compilation binds, while its model is collected.</summary>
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
/// Answers whether a type is bound, and at which Lua path: a type marked with the bind attribute says so
/// itself; a type of another assembly is bound when this compilation or a referenced one lists it with
/// the assembly attribute. Only assemblies that know the runtime can list types, so only those are read.
/// </summary>
internal sealed class BoundTypeIndex
{
    public const string RuntimeAssembly = "Tarnvale.Lua";
    public const string BindAttribute = "Tarnvale.Lua.Binding.LuaBindAttribute";
    public const string BindTypeAttribute = "Tarnvale.Lua.Binding.LuaBindTypeAttribute";
    public const string HideAttribute = "Tarnvale.Lua.Binding.LuaHideAttribute";

    private readonly Dictionary<ITypeSymbol, BoundType> listed = new(SymbolEqualityComparer.Default);
    private readonly IAssemblySymbol own;

    public BoundTypeIndex(Compilation compilation)
    {
        own = compilation.Assembly;
        foreach (var bound in Listed(compilation.Assembly)) Add(bound);
        foreach (var assembly in compilation.SourceModule.ReferencedAssemblySymbols)
        {
            if (!KnowsRuntime(assembly)) continue;
            foreach (var bound in Listed(assembly)) Add(bound);
        }
    }

    /// <summary>Whether the compilation can bind at all: it is the runtime, or references it (perhaps more than once, through packages that bring KeraLua too).</summary>
    public static bool BindsIn(Compilation compilation) =>
        compilation.AssemblyName == RuntimeAssembly || compilation.ReferencedAssemblyNames.Any(a => a.Name == RuntimeAssembly);

    /// <summary>The Lua path of a bound type (of any assembly), or null when it is not bound.</summary>
    public string? LuaPathOf(ITypeSymbol type)
    {
        // This assembly's own marked types come first, as their bindings are generated here.
        if (type is INamedTypeSymbol mine && SymbolEqualityComparer.Default.Equals(mine.ContainingAssembly, own) && Marked(mine) is { } marked) return marked.LuaPath;
        if (listed.TryGetValue(type, out var bound)) return bound.LuaPath;
        if (type is not INamedTypeSymbol named) return null;
        var attribute = BindAttributeOf(named);
        return attribute is null ? null : Named(attribute, "Path") ?? DefaultPath(named);
    }

    public bool IsBound(ITypeSymbol type) => LuaPathOf(type) is not null;

    /// <summary>The binding a type asks for with the bind attribute, or null when it has none.</summary>
    public static BoundType? Marked(INamedTypeSymbol type)
    {
        var attribute = BindAttributeOf(type);
        return attribute is null ? null : new BoundType(type, Named(attribute, "Path") ?? DefaultPath(type), Named(attribute, "Hidden") == "True");
    }

    /// <summary>The types an assembly lists with the assembly attribute, with the attribute that lists each.</summary>
    public static IEnumerable<(BoundType Bound, AttributeData Attribute)> ListedWithAttributes(IAssemblySymbol assembly)
    {
        foreach (var attribute in assembly.GetAttributes())
        {
            if (!SymbolNames.Is(attribute.AttributeClass, BindTypeAttribute)) continue;
            if (attribute.ConstructorArguments.Length != 1 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
            yield return (new BoundType(type, Named(attribute, "Path") ?? type.Name, Named(attribute, "Hidden") == "True"), attribute);
        }
    }

    public static IEnumerable<BoundType> Listed(IAssemblySymbol assembly) => ListedWithAttributes(assembly).Select(l => l.Bound);

    /// <summary>The namespace path and nested names, e.g. "LuaFramework.Util"; a type without a namespace is a global.</summary>
    public static string DefaultPath(INamedTypeSymbol type)
    {
        var names = new List<string>();
        for (var current = type; current is not null; current = current.ContainingType) names.Insert(0, current.Name);
        var ns = type.ContainingNamespace;
        if (ns is not null && !ns.IsGlobalNamespace) names.Insert(0, ns.ToDisplayString());
        return string.Join(".", names);
    }

    private void Add(BoundType bound)
    {
        if (!listed.ContainsKey(bound.Symbol)) listed[bound.Symbol] = bound;
    }

    private static AttributeData? BindAttributeOf(INamedTypeSymbol type) =>
        type.GetAttributes().FirstOrDefault(a => SymbolNames.Is(a.AttributeClass, BindAttribute));

    private static bool KnowsRuntime(IAssemblySymbol assembly)
    {
        if (assembly.Name == RuntimeAssembly) return true;
        foreach (var module in assembly.Modules)
        {
            foreach (var reference in module.ReferencedAssemblies)
            {
                if (reference.Name == RuntimeAssembly) return true;
            }
        }

        return false;
    }

    private static string? Named(AttributeData attribute, string name)
    {
        foreach (var pair in attribute.NamedArguments)
        {
            if (pair.Key == name && pair.Value.Value is not null) return pair.Value.Value.ToString();
        }

        return null;
    }
}
