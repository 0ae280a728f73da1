using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// The reports waiting for upload, one JSON file each in "CrashReports" under the persistent data
/// directory. Files are written whole (never torn by a crash mid-write) and removed only after the
/// collector took them; a file that cannot be read is moved aside, never deleted.
/// </summary>
public sealed class CrashReportStore
{
    public const string FolderName = "CrashReports";
    public const string UnreadableFolderName = "unreadable";
    private const string Extension = ".json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public CrashReportStore(string persistentDataPath) => Folder = Path.Combine(persistentDataPath, FolderName);

    public string Folder { get; }

    /// <summary>A new report id: sortable by time, unique across processes.</summary>
    public static string NewId(DateTimeOffset time) =>
        "crash-" + time.UtcDateTime.ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));

    /// <summary>Writes the report; returns its file.</summary>
    /// <exception cref="IOException">The disk refused it.</exception>
    public string Write(CrashReport report)
    {
        var path = Path.Combine(Folder, report.Id + Extension);
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(report, Json));
        return path;
    }

    /// <summary>The report files waiting, oldest first.</summary>
    public IReadOnlyList<string> Pending()
    {
        if (!Directory.Exists(Folder)) return [];
        return [.. Directory.EnumerateFiles(Folder, "*" + Extension).Order(StringComparer.Ordinal)];
    }

    /// <summary>The report in <paramref name="path"/>, or null when the file is not a report.</summary>
    public static CrashReport? Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<CrashReport>(File.ReadAllBytes(path), Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void Remove(string path) => File.Delete(path);

    /// <summary>Moves a file that is not a report out of the upload queue, keeping it for a person to look at.</summary>
    public string SetAside(string path)
    {
        var folder = Path.Combine(Folder, UnreadableFolderName);
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, Path.GetFileName(path));
        File.Move(path, target, overwrite: true);
        return target;
    }
}
