/*
 * Merges the models of marked and listed types into the one set that the emitters read. Of drops
 * listed types that are also marked, asks the DocSet once for all missing summaries, then copies
 * each model with its summaries filled in and sorts the copies. The input records are not changed,
 * as every step builds new ones.
 */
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
        // A type that is both marked and listed keeps its marked model, so it is generated once.
        var all = own.Concat(listed.Where(t => !names.Contains(t.TypeName))).ToList();
        // Only docs with an id and no summary are looked up; a summary already read from source
        // stays.
        var summaries = docs.Find(new HashSet<string>(all.SelectMany(Docs).Where(d => d.Summary is null && d.Id.Length > 0).Select(d => d.Id)));
        // Enums sort at 0 and other types at 1 + Depth, so depths 0 and 2 give 1 and 3; the
        // ordinal path breaks ties independently of culture.
        var types = all
            .Select(t => WithDocs(t, summaries))
            .OrderBy(t => t.IsEnum ? 0 : 1 + t.Depth)
            .ThenBy(t => t.LuaPath, System.StringComparer.Ordinal)
            .ToEquatableArray();
        return new BindingSet(ns, types);
    }

    private static TypeModel WithDocs(TypeModel type, IReadOnlyDictionary<string, string> docs) => type with
    {
        Doc = Resolve(docs, type.Doc),
        Methods = type.Methods.Select(g => g with { Overloads = g.Overloads.Select(o => WithDocs(o, docs)).ToEquatableArray() }).ToEquatableArray(),
        Values = type.Values.Select(v => v with { Doc = Resolve(docs, v.Doc) }).ToEquatableArray(),
        Events = type.Events.Select(e => e with { Doc = Resolve(docs, e.Doc) }).ToEquatableArray(),
        Constructors = type.Constructors.Select(c => WithDocs(c, docs)).ToEquatableArray(),
    };

    private static IEnumerable<Doc> Docs(TypeModel type) =>
        new[] { type.Doc }
            .Concat(type.Methods.SelectMany(g => g.Overloads).Select(o => o.Doc))
            .Concat(type.Values.Select(v => v.Doc))
            .Concat(type.Events.Select(e => e.Doc))
            .Concat(type.Constructors.Select(c => c.Doc));

    /// <summary>
    /// An id that no file describes leaves the summary null.
    /// </summary>
    private static Doc Resolve(IReadOnlyDictionary<string, string> summaries, Doc doc) =>
        doc.Summary is null && summaries.TryGetValue(doc.Id, out var summary) ? doc with { Summary = summary } : doc;

    private static MethodModel WithDocs(MethodModel method, IReadOnlyDictionary<string, string> docs) => method with { Doc = Resolve(docs, method.Doc) };
}
