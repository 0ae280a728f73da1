using System.Buffers;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Writes a Lua string (raw bytes) as a quoted JSON string. Bytes from 0x80 up pass through
/// unchanged, so UTF-8 text stays UTF-8; quote, backslash and control characters are escaped.
/// </summary>
public static class JsonStringWriter
{
    private static readonly byte[] hexDigits = "0123456789abcdef"u8.ToArray();

    private static readonly SearchValues<byte> escaped = SearchValues.Create(EscapedBytes(withSlash: false));
    private static readonly SearchValues<byte> escapedWithSlash = SearchValues.Create(EscapedBytes(withSlash: true));

    private static byte[] EscapedBytes(bool withSlash)
    {
        var bytes = new List<byte> { (byte)'"', (byte)'\\', 0x7f };
        for (int b = 0; b < 0x20; b++) bytes.Add((byte)b);
        if (withSlash) bytes.Add((byte)'/');
        return [.. bytes];
    }

    /// <summary>Writes <paramref name="text"/> in quotes, escaping what JSON requires.</summary>
    /// <param name="output">Where the JSON text goes.</param>
    /// <param name="text">The string's bytes.</param>
    /// <param name="escapeForwardSlash">Writes "/" as "\/" (safe inside HTML script blocks).</param>
    public static void Write(IBufferWriter<byte> output, ReadOnlySpan<byte> text, bool escapeForwardSlash)
    {
        // Most strings need no escape at all: copied whole, after one vectorised search.
        int first = text.IndexOfAny(escapeForwardSlash ? escapedWithSlash : escaped);
        if (first < 0)
        {
            var plain = output.GetSpan(text.Length + 2);
            plain[0] = (byte)'"';
            text.CopyTo(plain[1..]);
            plain[text.Length + 1] = (byte)'"';
            output.Advance(text.Length + 2);
            return;
        }
        // Worst case every byte becomes a six-byte \u00XX escape.
        var span = output.GetSpan(text.Length * 6 + 2);
        int at = 0;
        span[at++] = (byte)'"';
        text[..first].CopyTo(span[at..]);
        at += first;
        foreach (byte b in text[first..])
        {
            byte escape = b switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' when escapeForwardSlash => (byte)'/',
                (byte)'\b' => (byte)'b',
                (byte)'\f' => (byte)'f',
                (byte)'\n' => (byte)'n',
                (byte)'\r' => (byte)'r',
                (byte)'\t' => (byte)'t',
                _ => 0,
            };
            if (escape != 0)
            {
                span[at++] = (byte)'\\';
                span[at++] = escape;
            }
            else if (b < 0x20 || b == 0x7f)
            {
                span[at++] = (byte)'\\';
                span[at++] = (byte)'u';
                span[at++] = (byte)'0';
                span[at++] = (byte)'0';
                span[at++] = hexDigits[b >> 4];
                span[at++] = hexDigits[b & 0xf];
            }
            else
            {
                span[at++] = b;
            }
        }
        span[at++] = (byte)'"';
        output.Advance(at);
    }
}
