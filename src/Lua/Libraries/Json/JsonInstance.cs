namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// One JSON library instance as scripts see it: its options and its reusable encode buffer and
/// decoder. Held by the library's functions as an upvalue; <see cref="Safe"/> instances return
/// nil and the message instead of raising.
/// </summary>
internal sealed class JsonInstance(bool safe)
{
    public JsonLibraryOptions Options { get; } = new();

    public JsonDecoder Decoder { get; } = new();

    /// <summary>Puts what <see cref="Decoder"/> reads into Lua tables; keeps its caches between documents.</summary>
    public LuaJsonBuilder Builder { get; } = new();

    public PooledBufferWriter Output { get; } = new();

    public bool Safe { get; } = safe;

    /// <summary>The light userdata value of <c>cjson.empty_array</c>.</summary>
    public IntPtr EmptyArray { get; set; }
}
