using System.Text.Json;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// The list of every bundle of a build with its dependencies, stored as the asset
/// <see cref="AssetName"/> in the manifest bundle <see cref="BundleName"/>. Its inner form is JSON:
/// <code>
/// { "format": 1,
///   "bundles": [ { "name": "prefab/ui/window/bag/bagwindow.tbundle", "variant": "", "hash": "…",
///                  "dependencies": [ "textures/common.tbundle" ] } ] }
/// </code>
/// "dependencies" are the direct ones; a variant bundle's name is its base name, '.' and the variant
/// ("textures/atlas.tbundle.hd").
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The name of the manifest bundle, which has no extension.</summary>
    public const string BundleName = "StreamingAssets";

    /// <summary>The name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private const int FormatVersion = 1;
    private readonly List<BundleManifestEntry> entries;
    private readonly Dictionary<string, int> order = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> transitive = new(StringComparer.Ordinal);

    /// <summary>A manifest of these bundles, in this order.</summary>
    /// <exception cref="ArgumentException">A name is listed twice or a dependency is not listed.</exception>
    public BundleManifest(IEnumerable<BundleManifestEntry> bundles)
    {
        entries = bundles.ToList();
        for (var i = 0; i < entries.Count; i++)
        {
            if (!order.TryAdd(entries[i].Name, i)) throw new ArgumentException($"The bundle '{entries[i].Name}' is listed twice.");
        }

        foreach (var entry in entries)
        {
            foreach (var dependency in entry.Dependencies)
            {
                if (!order.ContainsKey(dependency)) throw new ArgumentException($"The bundle '{entry.Name}' depends on '{dependency}', which the manifest does not list.");
            }
        }
    }

    /// <summary>The bundles in manifest order.</summary>
    public IReadOnlyList<BundleManifestEntry> Entries => entries;

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => entries.Select(e => e.Name).ToArray();

    /// <summary>The names of the bundles that have a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => entries.Where(e => e.Variant.Length > 0).Select(e => e.Name).ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        order.TryGetValue(bundleName, out var i) ? [.. entries[i].Dependencies] : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly or through others, in manifest
    /// order and without the bundle itself (cycles are tolerated); empty for an unknown name.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!order.ContainsKey(bundleName)) return [];
        lock (transitive)
        {
            if (transitive.TryGetValue(bundleName, out var known)) return [.. known];
            var seen = new HashSet<int>();
            var pending = new Stack<string>();
            pending.Push(bundleName);
            while (pending.Count > 0)
            {
                foreach (var dependency in entries[order[pending.Pop()]].Dependencies)
                {
                    if (seen.Add(order[dependency])) pending.Push(dependency);
                }
            }

            seen.Remove(order[bundleName]);
            var result = seen.Order().Select(i => entries[i].Name).ToArray();
            transitive[bundleName] = result;
            return [.. result];
        }
    }

    /// <summary>The content hash the build recorded for a bundle, or "" for an unknown name.</summary>
    public string GetAssetBundleHash(string bundleName) => order.TryGetValue(bundleName, out var i) ? entries[i].Hash : "";

    /// <summary>True when the manifest lists the bundle.</summary>
    public bool Contains(string bundleName) => order.ContainsKey(bundleName);

    /// <summary>The manifest's JSON form, indented and in manifest order.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartArray("bundles");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Name);
                json.WriteString("variant", entry.Variant);
                json.WriteString("hash", entry.Hash);
                json.WriteStartArray("dependencies");
                foreach (var dependency in entry.Dependencies) json.WriteStringValue(dependency);
                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a manifest's JSON form; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="BundleFormatException">The text is not a manifest.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new BundleFormatException($"{source}: a bundle manifest is a JSON object with a \"bundles\" array.");
            if (root.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var version) || version != FormatVersion))
                throw new BundleFormatException($"{source}: manifest format {format} is not {FormatVersion}; rebuild the content with the matching content tool.");
            var list = new List<BundleManifestEntry>();
            foreach (var b in bundles.EnumerateArray())
            {
                var name = b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new BundleFormatException($"{source}: a manifest entry has no \"name\".");
                var variant = b.TryGetProperty("variant", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var hash = b.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                var dependencies = b.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array
                    ? d.EnumerateArray().Select(x => x.GetString() ?? throw new BundleFormatException($"{source}: a dependency of '{name}' is not a string.")).ToArray()
                    : [];
                list.Add(new BundleManifestEntry(name, dependencies, variant, hash));
            }

            return new BundleManifest(list);
        }
        catch (JsonException exception)
        {
            throw new BundleFormatException($"{source}: the manifest is not valid JSON: {exception.Message}", exception);
        }
        catch (ArgumentException exception)
        {
            throw new BundleFormatException($"{source}: {exception.Message}", exception);
        }
        catch (InvalidOperationException exception)
        {
            // A string value that is not valid UTF-8, or a dependency that is not a string.
            throw new BundleFormatException($"{source}: the manifest holds a value it cannot read: {exception.Message}", exception);
        }
    }
}

/// <summary>One bundle of a manifest.</summary>
/// <param name="Name">The bundle's full name ("ui/common.tbundle").</param>
/// <param name="Dependencies">The bundles it names directly.</param>
/// <param name="Variant">Its variant ("hd"), or "" for none.</param>
/// <param name="Hash">A content hash of the bundle file, for tools that compare builds.</param>
public sealed record BundleManifestEntry(string Name, IReadOnlyList<string> Dependencies, string Variant = "", string Hash = "");
