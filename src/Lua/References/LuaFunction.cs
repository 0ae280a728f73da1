using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.References;

/// <summary>
/// A script function held by C#. Calls are protected: a Lua error comes back as
/// <see cref="LuaScriptException"/>. A call through an invalid handle (released, or its state closed)
/// does nothing, logs a warning and returns no results.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    private protected override string Kind => "function";

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] Call(params object?[] arguments)
    {
        if (!IsValid)
        {
            ReportInvalid("function call");
            return [];
        }

        var state = State!;
        state.EnsureUsable();
        state.ReleasePendingReferences();
        var l = state.Handle;
        var top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, arguments.Length + 6);
            PushChecked();
            foreach (var argument in arguments) state.Push(l, argument);
            state.ProtectedCall(l, arguments.Length, MultipleResults);
            return state.PopResults(l, top);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Calls the function with no arguments, dropping its results. Returns false when the handle is invalid.</summary>
    public bool Invoke() => InvokeCore<object?, object?, object?>(0, null, null, null);

    /// <summary>Calls the function with one argument, dropping its results.</summary>
    public bool Invoke(object? argument) => InvokeCore<object?, object?, object?>(1, argument, null, null);

    /// <summary>Calls the function with two arguments, dropping its results.</summary>
    public bool Invoke(object? first, object? second) => InvokeCore<object?, object?, object?>(2, first, second, null);

    /// <summary>Calls the function with three arguments, dropping its results.</summary>
    public bool Invoke(object? first, object? second, object? third) => InvokeCore(3, first, second, third);

    /// <summary>Calls the function with one typed argument, dropping its results; numbers and booleans are not boxed.</summary>
    public bool Invoke<T1>(T1 argument) => InvokeCore<T1, object?, object?>(1, argument, null, null);

    /// <summary>Calls the function with two typed arguments, dropping its results; numbers and booleans are not boxed.</summary>
    public bool Invoke<T1, T2>(T1 first, T2 second) => InvokeCore<T1, T2, object?>(2, first, second, null);

    /// <summary>Calls the function with three typed arguments, dropping its results; numbers and booleans are not boxed.</summary>
    public bool Invoke<T1, T2, T3>(T1 first, T2 second, T3 third) => InvokeCore(3, first, second, third);

    /// <summary>Calls the function and converts its first result (nil or absent gives the default).</summary>
    public T? Call<T>(params object?[] arguments)
    {
        var results = Call(arguments);
        return results.Length == 0 ? default : LuaConvert.To<T>(results[0]);
    }

    private bool InvokeCore<T1, T2, T3>(int count, T1 first, T2 second, T3 third)
    {
        if (!IsValid)
        {
            ReportInvalid("function call");
            return false;
        }

        var state = State!;
        state.EnsureUsable();
        state.ReleasePendingReferences();
        var l = state.Handle;
        var top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, count + 6);
            PushChecked();
            if (count > 0) state.Push(l, first);
            if (count > 1) state.Push(l, second);
            if (count > 2) state.Push(l, third);
            state.ProtectedCall(l, count, 0);
            return true;
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
