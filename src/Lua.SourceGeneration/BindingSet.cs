using System.Collections.Generic;
using System.Linq;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// What one compilation generates: its bound types in registration order (enums, then bases before the
/// types deriving from them), documentation filled in, and the namespace of the entry class.
/// </summary>
internal sealed record BindingSet(string Namespace, EquatableArray<TypeModel> Types)
{
    public static BindingSet Of(IEnumerable<TypeModel> marked, IEnumerable<TypeModel> listed, DocSet docs, string ns)
    {
        var own = marked.ToList();
        var names = new HashSet<string>(own.Select(t => t.TypeName));
        var types = own.Concat(listed.Where(t => !names.Contains(t.TypeName)))
            .Select(t => WithDocs(t, docs))
            .OrderBy(t => t.IsEnum ? 0 : 1 + t.Depth)
            .ThenBy(t => t.LuaPath, System.StringComparer.Ordinal)
            .ToEquatableArray();
        return new BindingSet(ns, types);
    }

    private static TypeModel WithDocs(TypeModel type, DocSet docs) => type with
    {
        Doc = docs.Resolve(type.Doc),
        Methods = type.Methods.Select(g => g with { Overloads = g.Overloads.Select(o => WithDocs(o, docs)).ToEquatableArray() }).ToEquatableArray(),
        Values = type.Values.Select(v => v with { Doc = docs.Resolve(v.Doc) }).ToEquatableArray(),
        Events = type.Events.Select(e => e with { Doc = docs.Resolve(e.Doc) }).ToEquatableArray(),
        Constructors = type.Constructors.Select(c => WithDocs(c, docs)).ToEquatableArray(),
    };

    private static MethodModel WithDocs(MethodModel method, DocSet docs) => method with { Doc = docs.Resolve(method.Doc) };
}
