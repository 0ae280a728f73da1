namespace Tarnvale.Lua.Libraries.Json;

/// <summary>What the JSON library does with NaN and infinities when encoding.</summary>
public enum InvalidNumberEncoding
{
    /// <summary>Raise an error (JSON has no such numbers).</summary>
    Error,
    /// <summary>Write "nan", "inf" and "-inf", which only lenient readers accept.</summary>
    Literal,
    /// <summary>Write null.</summary>
    Null,
}

/// <summary>
/// The settings of one JSON library instance (the module, <c>cjson.safe</c>, or one made by
/// <c>cjson.new()</c>), changed by the configuration functions scripts call.
/// </summary>
public sealed class JsonLibraryOptions
{
    /// <summary>Deepest nesting <c>encode</c> follows before it stops (also what catches reference cycles).</summary>
    public int EncodeMaxDepth { get; set; } = 1000;

    /// <summary>Deepest nesting <c>decode</c> accepts.</summary>
    public int DecodeMaxDepth { get; set; } = JsonDecoder.DefaultMaxDepth;

    /// <summary>Significant digits for floats (1 to 16).</summary>
    public int EncodeNumberPrecision { get; set; } = JsonNumberFormatter.DefaultPrecision;

    /// <summary>NaN and infinities when encoding.</summary>
    public InvalidNumberEncoding EncodeInvalidNumbers { get; set; } = InvalidNumberEncoding.Error;

    /// <summary>Whether <c>decode</c> accepts NaN, Infinity and hexadecimal numbers.</summary>
    public bool DecodeInvalidNumbers { get; set; } = true;

    /// <summary>A sparse array (most indexes missing) is written as an object instead of failing.</summary>
    public bool EncodeSparseConvert { get; set; }

    /// <summary>An array counts as sparse when its largest index exceeds this many times its element count...</summary>
    public int EncodeSparseRatio { get; set; } = 2;

    /// <summary>...and also exceeds this index; arrays up to it are always written as arrays, holes as null.</summary>
    public int EncodeSparseSafe { get; set; } = 10;

    /// <summary>An empty table without an array marker is written "{}" (true) or "[]" (false).</summary>
    public bool EncodeEmptyTableAsObject { get; set; } = true;

    /// <summary>Decoded arrays get <c>cjson.array_mt</c>, so they encode back as arrays even when empty.</summary>
    public bool DecodeArrayWithArrayMetatable { get; set; }

    /// <summary>Writes "/" as "\/".</summary>
    public bool EncodeEscapeForwardSlash { get; set; } = true;

    /// <summary>Kept for scripts that set it; buffers are always reused.</summary>
    public bool EncodeKeepBuffer { get; set; } = true;
}
