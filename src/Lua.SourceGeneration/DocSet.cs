using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis.Text;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>
/// The documentation files handed to the compiler as additional files: those of the referenced
/// assemblies whose types this one binds, which the compiler does not read for metadata symbols.
/// Compared by the files' paths and checksums, so an unchanged set keeps the pipeline cached; the
/// files are read only for the members the bindings need, once those are known.
/// </summary>
internal sealed class DocSet : IEquatable<DocSet>
{
    private readonly IReadOnlyList<DocFile> files;
    private readonly string key;

    private DocSet(IReadOnlyList<DocFile> files)
    {
        this.files = files;
        key = string.Join("|", files.Select(f => f.Path + "#" + f.Checksum));
    }

    public static DocSet Of(IEnumerable<DocFile> files) => new(files.OrderBy(f => f.Path, StringComparer.Ordinal).ToList());

    /// <summary>The summaries of <paramref name="ids"/> found in the files, the first file in path order winning.</summary>
    public Dictionary<string, string> Find(ICollection<string> ids)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var wanted = ids.Where(id => !found.ContainsKey(id)).ToList();
            if (wanted.Count == 0) break;
            foreach (var pair in DocText.Find(file.Text.ToString(), new HashSet<string>(wanted, StringComparer.Ordinal))) found[pair.Key] = pair.Value;
        }

        return found;
    }

    public bool Equals(DocSet? other) => other is not null && key == other.key;

    public override bool Equals(object? obj) => Equals(obj as DocSet);

    public override int GetHashCode() => key.GetHashCode();
}

/// <summary>One documentation file, known by its path and checksum.</summary>
internal sealed class DocFile : IEquatable<DocFile>
{
    public DocFile(string path, SourceText text)
    {
        Path = path;
        Text = text;
        Checksum = Convert.ToBase64String(text.GetChecksum().ToArray());
    }

    public string Path { get; }

    public string Checksum { get; }

    public SourceText Text { get; }

    public bool Equals(DocFile? other) => other is not null && Path == other.Path && Checksum == other.Checksum;

    public override bool Equals(object? obj) => Equals(obj as DocFile);

    public override int GetHashCode() => Path.GetHashCode() ^ Checksum.GetHashCode();
}
