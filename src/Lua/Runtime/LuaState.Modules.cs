using System.Text;
using Tarnvale.Lua.Interop;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Builds a C#-implemented module and places its table in <c>package.loaded[name]</c>, so that
    /// <c>require(name)</c> returns it. A second registration under the same name replaces the first.
    /// </summary>
    /// <example>
    /// <code>
    /// state.RegisterModule("bit", m => m
    ///     .Function("band", &amp;BitLibrary.BitAnd)
    ///     .Function("tohex", &amp;BitLibrary.ToHex));
    /// </code>
    /// </example>
    public void RegisterModule(string name, Action<LuaModuleBuilder> build)
    {
        EnsureUsable();
        var builder = new LuaModuleBuilder();
        build(builder);
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            PushLoadedTable(l);
            LuaStrings.Push(l, name);
            builder.Push(this, l);
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Makes <c>require(name)</c> fail with <paramref name="message"/> (for a module this build does not
    /// provide yet), rather than with a search through every path.
    /// </summary>
    public void RegisterUnavailableModule(string name, string message)
    {
        EnsureUsable();
        DoString($"package.preload[{Quote(name)}] = function() error({Quote(message)}, 3) end", "=[unavailable module]");
    }

    /// <summary>Pushes <c>package.loaded</c> (the registry's "_LOADED" table, which has no metatable).</summary>
    internal void PushLoadedTable(IntPtr l)
    {
        fixed (byte* key = "_LOADED\0"u8) lua_getfield(l, RegistryIndex, key);
    }

    /// <summary>A Lua string literal for <paramref name="text"/>, for chunks the runtime writes itself.</summary>
    internal static string Quote(string text)
    {
        var builder = new StringBuilder("\"");
        foreach (var c in text)
        {
            builder.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\0' => "\\0",
                _ => c.ToString(),
            });
        }

        return builder.Append('"').ToString();
    }
}
