using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.References;

/// <summary>
/// A script table held by C#. Reads and writes honour the table's metamethods (in protected mode);
/// <see cref="CallMethod(string)"/> is the per-frame pattern of script-driven components: look a
/// function up by name and call it with the table as its first argument.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    private protected override string Kind => "table";

    /// <summary>The field <paramref name="key"/> (null for nil, and when the handle is invalid).</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The element at <paramref name="index"/> (1-based, as scripts count).</summary>
    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>The raw length (the border of the array part, <c>rawlen</c>).</summary>
    public long Length
    {
        get
        {
            if (!IsValid) return 0;
            var l = PushChecked();
            var length = lua_rawlen(l, -1);
            lua_pop(l, 1);
            return length;
        }
    }

    /// <summary>Reads a field; for any key C# can push.</summary>
    public object? Get(object key) => ReadField(key, static (state, l) => state.ToObject(l, -1));

    /// <summary>Writes a field (honouring <c>__newindex</c>).</summary>
    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValid)
        {
            ReportInvalid("table write");
            return;
        }

        var state = State!;
        state.EnsureUsable();
        var l = state.Handle;
        var top = lua_gettop(l);
        try
        {
            PushChecked();
            if (lua_getmetatable(l, -1) == 0)
            {
                state.Push(l, key);
                state.Push(l, value);
                RawSetChecked(l, key);
                return;
            }

            lua_pop(l, 1);
            state.PushNewIndexHelper(l);
            lua_insert(l, -2);
            state.Push(l, key);
            state.Push(l, value);
            state.ProtectedCall(l, 3, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The function stored under <paramref name="name"/>, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name) => ReadField(name, static (state, l) => state.ToFunction(l, -1));

    /// <summary>The table stored under <paramref name="name"/>, or null when there is none.</summary>
    public LuaTable? GetTable(string name) => ReadField(name, static (state, l) => state.ToTable(l, -1));

    /// <summary>Pushes the field (honouring <c>__index</c>), converts the value on top, and restores the stack.</summary>
    private T? ReadField<T>(object key, Func<LuaState, IntPtr, T?> convert)
        where T : class
    {
        if (!IsValid) return null;
        var state = State!;
        state.EnsureUsable();
        var l = state.Handle;
        var top = lua_gettop(l);
        try
        {
            PushField(state, l, key);
            return convert(state, l);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Calls <c>t[name](t)</c> when that field is a function. Returns false, silently, when it is not;
    /// false with a warning when the handle is invalid. A Lua error propagates as
    /// <see cref="LuaScriptException"/>.
    /// </summary>
    public bool CallMethod(string name) => CallMethodCore(name, 0, null, null);

    /// <summary>Calls <c>t[name](t, argument)</c> when that field is a function.</summary>
    public bool CallMethod(string name, object? argument) => CallMethodCore(name, 1, argument, null);

    /// <summary>Calls <c>t[name](t, first, second)</c> when that field is a function.</summary>
    public bool CallMethod(string name, object? first, object? second) => CallMethodCore(name, 2, first, second);

    /// <summary>Calls <c>t[name](t, arguments...)</c> and returns its results, or null when there is no such function.</summary>
    public object?[]? CallMethodWithResults(string name, params object?[] arguments)
    {
        if (!IsValid)
        {
            ReportInvalid("method call");
            return null;
        }

        var state = State!;
        state.EnsureUsable();
        var l = state.Handle;
        var top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, arguments.Length + 6);
            PushField(state, l, name);
            if ((LuaType)lua_type(l, -1) != LuaType.Function) return null;
            lua_pushvalue(l, top + 1);
            foreach (var argument in arguments) state.Push(l, argument);
            state.ProtectedCall(l, arguments.Length + 1, MultipleResults);
            return state.PopResults(l, top + 1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A snapshot of the table's pairs (raw iteration, as <c>next</c> sees them).</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        if (!IsValid) return [];
        var state = State!;
        state.EnsureUsable();
        var l = state.Handle;
        var top = lua_gettop(l);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            PushChecked();
            lua_pushnil(l);
            while (lua_next(l, top + 1) != 0)
            {
                var key = state.ToObject(l, -2);
                var value = state.ToObject(l, -1);
                if (key is not null) pairs.Add(new(key, value));
                lua_pop(l, 1);
            }
        }
        finally
        {
            lua_settop(l, top);
        }

        return pairs;
    }

    private bool CallMethodCore(string name, int count, object? first, object? second)
    {
        if (!IsValid)
        {
            ReportInvalid("method call");
            return false;
        }

        var state = State!;
        state.EnsureUsable();
        state.ReleasePendingReferences();
        var l = state.Handle;
        var top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, count + 7);
            // Handler, table, function, self, arguments: the handler sits below everything from the start.
            state.PushErrorHandler(l);
            if (PushNamedField(state, l, name) != LuaType.Function) return false;
            lua_pushvalue(l, top + 2);
            if (count > 0) state.Push(l, first);
            if (count > 1) state.Push(l, second);
            state.ProtectedCallWithHandlerAt(l, top + 1, count + 1, 0);
            return true;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Pushes the table and then <c>t[key]</c> (two values), honouring <c>__index</c> in protected mode.</summary>
    private void PushField(LuaState state, IntPtr l, object key)
    {
        PushChecked();
        if (lua_getmetatable(l, -1) == 0)
        {
            state.Push(l, key);
            lua_rawget(l, -2);
            return;
        }

        lua_pop(l, 1);
        state.PushIndexHelper(l);
        lua_pushvalue(l, -2);
        state.Push(l, key);
        state.ProtectedCall(l, 2, 1);
    }

    /// <summary>As <see cref="PushField"/> for a string key pushed through the state's interned keys; returns the field's type.</summary>
    private LuaType PushNamedField(LuaState state, IntPtr l, string key)
    {
        PushChecked();
        if (lua_getmetatable(l, -1) == 0)
        {
            state.PushInterned(l, key);
            return (LuaType)lua_rawget(l, -2);
        }

        lua_pop(l, 1);
        state.PushIndexHelper(l);
        lua_pushvalue(l, -2);
        state.PushInterned(l, key);
        state.ProtectedCall(l, 2, 1);
        return (LuaType)lua_type(l, -1);
    }

    private static void RawSetChecked(IntPtr l, object key)
    {
        if (key is double d && double.IsNaN(d)) throw new ArgumentException("A table key cannot be NaN.", nameof(key));
        lua_rawset(l, -3);
    }
}
