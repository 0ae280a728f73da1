using Microsoft.CodeAnalysis;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>Compares a symbol with a full name without building its display string, which the pipeline would otherwise do for every attribute of every member on every edit.</summary>
internal static class SymbolNames
{
    /// <summary>Whether <paramref name="symbol"/> is the type or namespace member named <paramref name="fullName"/> ("System.ObsoleteAttribute").</summary>
    public static bool Is(ISymbol? symbol, string fullName)
    {
        var end = fullName.Length;
        for (var current = symbol; current is not null; current = current.ContainingSymbol)
        {
            var name = current.Name;
            var start = end - name.Length;
            if (start < 0 || string.CompareOrdinal(fullName, start, name, 0, name.Length) != 0) return false;
            var parent = current.ContainingSymbol;
            if (start == 0) return parent is null or INamespaceSymbol { IsGlobalNamespace: true };
            if (fullName[start - 1] != '.' || parent is null or INamespaceSymbol { IsGlobalNamespace: true }) return false;
            end = start - 1;
        }

        return false;
    }
}
