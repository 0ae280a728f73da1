using System.Buffers.Binary;

namespace Tarnvale.Engine.Audio;

/// <summary>
/// Recognises sound files by their first bytes and reads the duration where the header tells it
/// (WAV, OGG), so silent playback keeps the right time and a non-sound file is refused with a clear message.
/// </summary>
public static class AudioFormat
{
    /// <summary>The file type as decoders name it (".wav", ".ogg", ".mp3", ".flac", ".qoa"), or null when unknown.</summary>
    public static string? Detect(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d.StartsWith("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (d.StartsWith("OggS"u8)) return ".ogg";
        if (d.StartsWith("fLaC"u8)) return ".flac";
        if (d.StartsWith("qoaf"u8)) return ".qoa";
        if (d.StartsWith("ID3"u8) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0)) return ".mp3";
        return null;
    }

    /// <summary>The type of a sound file, or an <see cref="AudioLoadException"/> naming it.</summary>
    public static string Require(string name, ReadOnlySpan<byte> data) =>
        Detect(data) ?? throw new AudioLoadException(data.Length == 0
            ? $"Sound '{name}' is empty."
            : $"Sound '{name}' is not a WAV, OGG, MP3, FLAC or QOA file.");

    /// <summary>Duration in seconds read from the header; null when the format does not tell it there.</summary>
    public static float? ReadDuration(ReadOnlySpan<byte> d) => Detect(d) switch
    {
        ".wav" => WavDuration(d),
        ".ogg" => OggDuration(d),
        _ => null,
    };

    private static float? WavDuration(ReadOnlySpan<byte> d)
    {
        var i = 12;
        var byteRate = 0;
        while (i + 8 <= d.Length)
        {
            var id = d.Slice(i, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d[(i + 4)..]);
            if (size < 0) return null;
            if (id.SequenceEqual("fmt "u8) && i + 20 <= d.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(d[(i + 16)..]);
            if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)Math.Min(size, d.Length - i - 8) / byteRate : null;
            i += 8 + size + (size & 1);
        }

        return null;
    }

    private static float? OggDuration(ReadOnlySpan<byte> d)
    {
        // The Vorbis identification header sits in the first page; the last page's granule position is the sample count.
        var vorbis = d.IndexOf("\u0001vorbis"u8);
        if (vorbis < 0 || vorbis + 16 > d.Length) return null;
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d[(vorbis + 12)..]);
        var last = d.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > d.Length) return null;
        var samples = BinaryPrimitives.ReadInt64LittleEndian(d[(last + 6)..]);
        return samples > 0 ? (float)samples / rate : null;
    }
}
