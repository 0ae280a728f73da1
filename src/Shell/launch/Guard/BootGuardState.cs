using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnvale.Engine.Storage;

namespace LuaFramework;

/// <summary>
/// What the boot guard remembers between launches ("state.json" in its folder): the content waiting to
/// prove it boots, how many launches it has had, the content that last booted healthy (kept as a copy
/// beside it) and the versions recorded as bad.
/// </summary>
public sealed class BootGuardState
{
    /// <summary>The app version the state belongs to; another app version starts afresh.</summary>
    [JsonPropertyName("app")] public string App { get; set; } = "";

    /// <summary>The content version applied by the last update and not yet seen healthy; null when none waits.</summary>
    [JsonPropertyName("pending")] public string? Pending { get; set; }

    /// <summary>Launches begun on <see cref="Pending"/> without reaching a healthy point.</summary>
    [JsonPropertyName("attempts")] public int Attempts { get; set; }

    /// <summary>The content version of the kept copy; null while none is kept.</summary>
    [JsonPropertyName("healthy")] public string? Healthy { get; set; }

    /// <summary>The version last set aside as damaged and not seen healthy since; damaged again, it is bad.</summary>
    [JsonPropertyName("damaged")] public string? Damaged { get; set; }

    /// <summary>Versions that failed to boot; the update stops before them until a newer one is published.</summary>
    [JsonPropertyName("bad")] public List<string> Bad { get; set; } = [];

    /// <summary>The state stored at <paramref name="path"/>; a fresh one when it is missing or unreadable.</summary>
    public static BootGuardState Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new BootGuardState();
            var text = BoundedRead.ReadFileText(path, UpdateManifest.MaximumLength);
            return text is null ? new BootGuardState() : JsonSerializer.Deserialize(text, BootGuardStateJson.Default.BootGuardState) ?? new BootGuardState();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Tarnvale.Engine.Logging.Log.Warning($"The boot guard's state {path} could not be read ({exception.Message}); it starts afresh.");
            return new BootGuardState();
        }
    }

    /// <summary>Writes the state to <paramref name="path"/> atomically.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(this, BootGuardStateJson.Default.BootGuardState);
        AtomicFile.Replace(path, output =>
        {
            output.Write(bytes);
            return true;
        });
    }
}

[JsonSerializable(typeof(BootGuardState))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class BootGuardStateJson : JsonSerializerContext;
