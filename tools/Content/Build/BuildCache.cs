using System.Security.Cryptography;
using System.Text.Json;

namespace Tarnvale.Content.Build;

/// <summary>
/// What the last successful build wrote: per output (relative to the output folder) the key of its
/// inputs and the hash and length of its bytes. An output whose key is unchanged and whose file
/// is still as written is not produced again. Stored as ".content-build-cache.json" beside
/// StreamingAssets, written last, so a build that stopped half-way is simply redone.
/// </summary>
public sealed class BuildCache
{
    /// <summary>The cache file's name in the output folder.</summary>
    public const string FileName = ".content-build-cache.json";

    private const int FormatVersion = 1;

    /// <summary>The outputs by relative path.</summary>
    public SortedDictionary<string, CacheEntry> Outputs { get; } = new(StringComparer.Ordinal);

    /// <summary>The cache of an output folder; empty when there is none or it cannot be read (everything rebuilds).</summary>
    public static BuildCache Load(string outputDirectory)
    {
        var cache = new BuildCache();
        var path = Path.Combine(outputDirectory, FileName);
        if (!File.Exists(path)) return cache;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            if (!root.TryGetProperty("format", out var format) || format.GetInt32() != FormatVersion) return cache;
            foreach (var output in root.GetProperty("outputs").EnumerateObject())
            {
                cache.Outputs[output.Name] = new CacheEntry(
                    output.Value.GetProperty("key").GetString()!,
                    output.Value.GetProperty("sha256").GetString()!,
                    output.Value.GetProperty("length").GetInt64());
            }
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            cache.Outputs.Clear();
        }

        return cache;
    }

    /// <summary>True when <paramref name="relativePath"/> was written from inputs with this key and is unchanged since.</summary>
    public bool IsUpToDate(string outputDirectory, string relativePath, string key)
    {
        if (!Outputs.TryGetValue(relativePath, out var entry) || entry.Key != key) return false;
        var file = new FileInfo(Path.Combine(outputDirectory, relativePath));
        if (!file.Exists || file.Length != entry.Length) return false;
        using var stream = file.OpenRead();
        return Convert.ToHexStringLower(SHA256.HashData(stream)) == entry.Sha256;
    }

    /// <summary>Writes the cache file.</summary>
    public void Save(string outputDirectory)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("outputs");
            foreach (var (path, entry) in Outputs)
            {
                json.WriteStartObject(path);
                json.WriteString("key", entry.Key);
                json.WriteString("sha256", entry.Sha256);
                json.WriteNumber("length", entry.Length);
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        OutputFiles.WriteAtomically(Path.Combine(outputDirectory, FileName), buffer.ToArray());
    }
}

/// <summary>One cached output: the key of its inputs, and the SHA-256 (lower-case hex) and length of its bytes.</summary>
public sealed record CacheEntry(string Key, string Sha256, long Length);
