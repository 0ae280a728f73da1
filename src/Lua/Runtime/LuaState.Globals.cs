using Tarnvale.Lua.References;
using static Tarnvale.Lua.Native.LuaNative;
using LuaType = KeraLua.LuaType;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    /// <summary>The global at a dotted path ("LuaFramework.Util", "Network.OnSocket"), or null when any step is missing.</summary>
    public object? GetGlobal(string path)
    {
        EnsureUsable();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            PushGlobalPath(l, path);
            return ToObject(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Sets the global at a dotted path; the tables on the way must exist.</summary>
    /// <exception cref="InvalidOperationException">A table on the way is missing.</exception>
    public void SetGlobal(string path, object? value)
    {
        EnsureUsable();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            var split = path.LastIndexOf('.');
            if (split < 0)
            {
                lua_rawgeti(l, RegistryIndex, RegistryGlobals);
            }
            else
            {
                PushGlobalPath(l, path[..split]);
                if ((LuaType)lua_type(l, -1) != LuaType.Table) throw new InvalidOperationException($"Cannot set '{path}': '{path[..split]}' is not a table.");
            }

            PushNewIndexHelper(l);
            lua_insert(l, -2);
            Push(l, path[(split + 1)..]);
            Push(l, value);
            ProtectedCall(l, 3, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A handle to the function at a dotted path, or null when it is missing or not a function.</summary>
    public LuaFunction? GetFunction(string path)
    {
        EnsureUsable();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            PushGlobalPath(l, path);
            return ToFunction(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A handle to the table at a dotted path, or null when it is missing or not a table.</summary>
    public LuaTable? GetTable(string path)
    {
        EnsureUsable();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            PushGlobalPath(l, path);
            return ToTable(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Calls the global function at a dotted path with <paramref name="arguments"/> and returns all its
    /// results; null when there is no such function (the call is skipped). The stack is grown by the
    /// argument count plus 6 first; a failure to grow is the error "stack overflow".
    /// </summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public object?[]? CallFunction(string path, params object?[] arguments)
    {
        EnsureUsable();
        ReleasePendingReferences();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            EnsureStack(l, arguments.Length + 6);
            PushGlobalPath(l, path);
            if ((LuaType)lua_type(l, -1) != LuaType.Function) return null;
            foreach (var argument in arguments) Push(l, argument);
            ProtectedCall(l, arguments.Length, MultipleResults);
            return PopResults(l, top);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the global <c>require</c> and returns its results (the module value first).</summary>
    /// <exception cref="LuaScriptException">The module is missing or failed to load.</exception>
    public object?[] Require(string module) =>
        CallFunction("require", module) ?? throw new InvalidOperationException("The global 'require' is gone; a script replaced it.");

    /// <summary>The module <paramref name="module"/> as a table handle, or null when it is not a table.</summary>
    public LuaTable? RequireTable(string module)
    {
        var results = Require(module);
        var table = results.Length > 0 ? results[0] as LuaTable : null;
        for (var i = table is null ? 0 : 1; i < results.Length; i++) (results[i] as LuaReference)?.Dispose();
        return table;
    }

    /// <summary>Pushes the value at a dotted path of the globals (nil when a step is missing), honouring <c>__index</c>.</summary>
    internal void PushGlobalPath(IntPtr l, string path)
    {
        lua_rawgeti(l, RegistryIndex, RegistryGlobals);
        var start = 0;
        while (true)
        {
            var end = path.IndexOf('.', start);
            var key = end < 0 ? path[start..] : path[start..end];
            var type = (LuaType)lua_type(l, -1);
            if (type != LuaType.Table && type != LuaType.UserData)
            {
                lua_pop(l, 1);
                lua_pushnil(l);
                return;
            }

            if (type == LuaType.Table && lua_getmetatable(l, -1) == 0)
            {
                Push(l, key);
                lua_rawget(l, -2);
            }
            else
            {
                if (type == LuaType.Table) lua_pop(l, 1);
                PushIndexHelper(l);
                lua_pushvalue(l, -2);
                Push(l, key);
                try
                {
                    ProtectedCall(l, 2, 1);
                }
                catch (LuaScriptException)
                {
                    // An __index that refuses the key (a bound class table does) means the path is missing.
                    lua_pushnil(l);
                }
            }

            lua_remove(l, -2);
            if (end < 0) return;
            start = end + 1;
        }
    }
}
