using System.Text;
using System.Text.Json.Nodes;

namespace Tarnvale.Lua.Debugging;

/// <summary>The Debug Adapter Protocol's framing: a "Content-Length: N" header, a blank line, then N bytes of JSON.</summary>
public static class DapFrames
{
    /// <summary>The largest message taken; an editor never sends more, a stray client is cut off.</summary>
    public const int MaxMessageBytes = 4 * 1024 * 1024;

    /// <summary>The next message, or null at the end of the stream.</summary>
    /// <exception cref="InvalidDataException">The header is missing, malformed or announces too much.</exception>
    public static JsonObject? Read(Stream stream)
    {
        int? length = null;
        while (true)
        {
            var line = ReadLine(stream);
            if (line is null) return null;
            if (line.Length == 0) break;
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(line[(colon + 1)..].Trim(), out var n) || n < 0 || n > MaxMessageBytes)
                    throw new InvalidDataException($"bad Content-Length \"{line[(colon + 1)..].Trim()}\"");
                length = n;
            }
        }

        if (length is not { } size) throw new InvalidDataException("a message without Content-Length");
        var body = new byte[size];
        stream.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message that is not a JSON object");
    }

    public static void Write(Stream stream, JsonObject message)
    {
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        stream.Write(header);
        stream.Write(body);
        stream.Flush();
    }

    private static string? ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0) return bytes.Count == 0 ? null : throw new InvalidDataException("the stream ended inside a header");
            if (b == '\n') break;
            if (bytes.Count > 1024) throw new InvalidDataException("a header line longer than 1 KiB");
            bytes.Add((byte)b);
        }

        return Encoding.ASCII.GetString([.. bytes]).TrimEnd('\r');
    }
}
