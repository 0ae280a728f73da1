namespace Tarnvale.Lua.Libraries.Json;

/// <summary>Invalid JSON text, with the 1-based byte position where the problem was found.</summary>
public sealed class JsonDecodeException : Exception
{
    /// <summary>Creates the error; the message ends with "at character N".</summary>
    public JsonDecodeException(string problem, int position)
        : base($"{problem} at character {position}")
    {
        Position = position;
    }

    /// <summary>1-based byte offset into the text.</summary>
    public int Position { get; }
}
