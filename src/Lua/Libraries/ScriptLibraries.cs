using Tarnvale.Lua.Libraries.Bit;
using Tarnvale.Lua.Libraries.Json;
using Tarnvale.Lua.Libraries.Lpeg;
using Tarnvale.Lua.Libraries.Pack;
using Tarnvale.Lua.Libraries.Protobuf;
using Tarnvale.Lua.Libraries.Socket;
using Tarnvale.Lua.Libraries.Zlib;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Libraries;

/// <summary>
/// The native script libraries a state offers: "cjson" (and "cjson.safe"), "zlib", "bit", "pack",
/// "pb", "lpeg", "socket.core" (also as "socket"), placed in <c>package.loaded</c> so that
/// <c>require</c> finds them without a search, and "re" (Lua over "lpeg") in <c>package.preload</c>.
/// </summary>
public static class ScriptLibraries
{
    private const string StubResourcePrefix = "Tarnvale.Lua.Libraries.Stubs.";

    /// <summary>
    /// LuaLS type stubs ("---@meta" files) of the libraries, by file name ("cjson.lua"), to be written
    /// beside the generated stubs of the bound types so that script editors complete both.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Stubs() =>
        typeof(ScriptLibraries).Assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(StubResourcePrefix, StringComparison.Ordinal))
            .ToDictionary(name => name[StubResourcePrefix.Length..], ReadResource);

    private static string ReadResource(string name)
    {
        using var stream = typeof(ScriptLibraries).Assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Opens every library in <paramref name="state"/>. Call once, right after the state is created.</summary>
    public static void OpenAll(LuaState state)
    {
        JsonLibrary.Open(state);
        BitLibrary.Open(state);
        PackLibrary.Open(state);
        PbLibrary.Open(state);
        LpegLibrary.Open(state);
        ReModule.Open(state);
        ZlibLibrary.Open(state);
        SocketLibrary.Open(state);
    }
}
