namespace Tarnvale.Lua.Libraries.Json;

/// <summary>What the JSON library does with NaN and infinities when encoding.</summary>
public enum InvalidNumberEncoding
{
    /// <summary>Raise an error (JSON has no such numbers).</summary>
    Error,
    /// <summary>Write NaN, Infinity and -Infinity, which only lenient readers accept.</summary>
    Literal,
    /// <summary>Write null.</summary>
    Null,
}
