namespace LuaFramework;

/// <summary>
/// Reads small server files (signatures, version files) into memory with a hard cap, whatever the
/// response headers claim: a body without a Content-Length cannot make the process grow without bound.
/// </summary>
public static class BoundedRead
{
    /// <summary>The whole of <paramref name="stream"/>, or null as soon as it holds more than <paramref name="cap"/> bytes.</summary>
    public static byte[]? ReadAtMost(Stream stream, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        var buffer = new byte[cap + 1];
        var filled = 0;
        int read;
        while (filled < buffer.Length && (read = stream.Read(buffer, filled, buffer.Length - filled)) > 0) filled += read;
        return filled > cap ? null : buffer[..filled];
    }

    /// <summary>The text of the file at <paramref name="path"/>, or null when it is longer than <paramref name="cap"/> bytes.</summary>
    public static string? ReadFileText(string path, int cap)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var bytes = ReadAtMost(file, cap);
        return bytes is null ? null : new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true).ReadToEnd();
    }

    /// <summary>"1 MiB", "4 KiB" or "300 bytes", for the error that names a cap.</summary>
    public static string Describe(int cap) => cap switch
    {
        >= 1 << 20 when cap % (1 << 20) == 0 => $"{cap >> 20} MiB",
        >= 1 << 10 when cap % (1 << 10) == 0 => $"{cap >> 10} KiB",
        _ => $"{cap} bytes",
    };
}
