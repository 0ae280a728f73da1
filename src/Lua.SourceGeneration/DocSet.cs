using System;
using System.Collections.Generic;
using System.Linq;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// The summaries of the documentation files handed to the compiler as additional files: those of the
/// referenced assemblies whose types this one binds, which the compiler does not read for metadata
/// symbols. Compared by the files' paths and checksums, so an unchanged set keeps the pipeline cached.
/// </summary>
internal sealed class DocSet : IEquatable<DocSet>
{
    private readonly Dictionary<string, string> summaries;
    private readonly string key;

    private DocSet(Dictionary<string, string> summaries, string key)
    {
        this.summaries = summaries;
        this.key = key;
    }

    public static DocSet Empty { get; } = new(new Dictionary<string, string>(), string.Empty);

    public static DocSet Of(IEnumerable<DocFile> files)
    {
        var ordered = files.OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in ordered)
        {
            foreach (var pair in file.Summaries)
            {
                if (!summaries.ContainsKey(pair.Key)) summaries[pair.Key] = pair.Value;
            }
        }

        return new DocSet(summaries, string.Join("|", ordered.Select(f => f.Path + "#" + f.Checksum)));
    }

    /// <summary>The doc with its summary filled from the files when the source gave none.</summary>
    public Doc Resolve(Doc doc) =>
        doc.Summary is null && doc.Id.Length > 0 && summaries.TryGetValue(doc.Id, out var summary) ? doc with { Summary = summary } : doc;

    public bool Equals(DocSet? other) => other is not null && key == other.key;

    public override bool Equals(object? obj) => Equals(obj as DocSet);

    public override int GetHashCode() => key.GetHashCode();
}

/// <summary>One documentation file's summaries, by documentation id.</summary>
internal sealed class DocFile : IEquatable<DocFile>
{
    public DocFile(string path, string checksum, IReadOnlyDictionary<string, string> summaries)
    {
        Path = path;
        Checksum = checksum;
        Summaries = summaries;
    }

    public string Path { get; }

    public string Checksum { get; }

    public IReadOnlyDictionary<string, string> Summaries { get; }

    public bool Equals(DocFile? other) => other is not null && Path == other.Path && Checksum == other.Checksum;

    public override bool Equals(object? obj) => Equals(obj as DocFile);

    public override int GetHashCode() => Path.GetHashCode() ^ Checksum.GetHashCode();
}
