using System.IO.Compression;

namespace Tarnvale.Engine.Net;

/// <summary>
/// A request target on the local disk, so that packaged content is read through the same request
/// as remote content: an absolute path, a "file://" URL, or a "jar:file://ARCHIVE!/ENTRY" URL naming a
/// file inside a ZIP archive (the form packaged content takes inside an Android app package).
/// </summary>
internal sealed record LocalContentSource(string FilePath, string? ArchiveEntry)
{
    /// <summary>Recognises a local target; false for anything else (http, https, malformed).</summary>
    public static bool TryParse(string url, out LocalContentSource source)
    {
        source = null!;
        if (Path.IsPathFullyQualified(url))
        {
            source = new LocalContentSource(url, null);
            return true;
        }

        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var bang = url.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0 || !TryParseFileUrl(url[4..bang], out var archive)) return false;
            source = new LocalContentSource(archive, Uri.UnescapeDataString(url[(bang + 2)..]));
            return true;
        }

        if (!TryParseFileUrl(url, out var path)) return false;
        source = new LocalContentSource(path, null);
        return true;
    }

    /// <summary>The file's length in bytes, or null when it does not exist.</summary>
    public long? Length()
    {
        if (ArchiveEntry is null)
        {
            var info = new FileInfo(FilePath);
            return info.Exists ? info.Length : null;
        }

        if (!File.Exists(FilePath)) return null;
        using var archive = ZipFile.OpenRead(FilePath);
        return archive.GetEntry(ArchiveEntry)?.Length;
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public async Task<byte[]?> ReadAsync(CancellationToken token)
    {
        if (ArchiveEntry is null) return File.Exists(FilePath) ? await File.ReadAllBytesAsync(FilePath, token).ConfigureAwait(false) : null;

        if (!File.Exists(FilePath)) return null;
        using var archive = ZipFile.OpenRead(FilePath);
        var entry = archive.GetEntry(ArchiveEntry);
        if (entry is null) return null;
        await using var stream = entry.Open();
        using var buffer = new MemoryStream(checked((int)entry.Length));
        await stream.CopyToAsync(buffer, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>Where the error text says the file was looked for.</summary>
    public override string ToString() => ArchiveEntry is null ? FilePath : $"{ArchiveEntry} in {FilePath}";

    // File URLs are taken apart by hand: Uri would treat a '#' or '?' in a file name as a fragment or query.
    private static bool TryParseFileUrl(string url, out string path)
    {
        path = string.Empty;
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[5..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[11..];
        else if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        rest = Uri.UnescapeDataString(rest);

        // "file:///C:/x" names the Windows path "C:/x".
        if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
        while (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
        if (!Path.IsPathFullyQualified(rest)) return false;
        path = rest;
        return true;
    }
}
