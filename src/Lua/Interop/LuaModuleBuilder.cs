using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Interop;

/// <summary>
/// Describes the table of a C#-implemented Lua module (or a nested table of one): functions that
/// follow the <see cref="LuaCallback"/> convention, and constant values. Handed to
/// <see cref="LuaState.RegisterModule"/>, which builds the table and places it in <c>package.loaded</c>.
/// </summary>
public sealed unsafe class LuaModuleBuilder
{
    private readonly List<Entry> entries = [];

    /// <summary>
    /// Adds a guarded callback, wrapped so that its error marker is raised as a Lua error at the
    /// calling script line. The usual choice.
    /// </summary>
    public LuaModuleBuilder Function(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        entries.Add(new Entry(name, EntryKind.Wrapped, (IntPtr)function, null, null));
        return this;
    }

    /// <summary>
    /// Adds a callback exposed bare, with no wrapper: for functions that cannot fail, where the wrapper's
    /// cost matters. It must never return the error marker (it would reach the script as a value).
    /// </summary>
    public LuaModuleBuilder RawFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        entries.Add(new Entry(name, EntryKind.Raw, (IntPtr)function, null, null));
        return this;
    }

    /// <summary>Adds a constant: any value <see cref="LuaState.Push"/> accepts.</summary>
    public LuaModuleBuilder Value(string name, object? value)
    {
        entries.Add(new Entry(name, EntryKind.Value, IntPtr.Zero, value, null));
        return this;
    }

    /// <summary>Adds a nested table described by <paramref name="build"/>.</summary>
    public LuaModuleBuilder Table(string name, Action<LuaModuleBuilder> build)
    {
        var nested = new LuaModuleBuilder();
        build(nested);
        entries.Add(new Entry(name, EntryKind.Table, IntPtr.Zero, null, nested));
        return this;
    }

    /// <summary>Pushes the described table onto the stack of <paramref name="l"/>.</summary>
    internal void Push(LuaState state, IntPtr l)
    {
        lua_createtable(l, 0, entries.Count);
        var table = lua_gettop(l);
        foreach (var entry in entries)
        {
            LuaStrings.Push(l, entry.Name);
            switch (entry.Kind)
            {
                case EntryKind.Wrapped:
                    lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Function, 0);
                    state.WrapTop(l);
                    break;
                case EntryKind.Raw:
                    lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Function, 0);
                    break;
                case EntryKind.Value:
                    state.Push(l, entry.Value);
                    break;
                case EntryKind.Table:
                    entry.Nested!.Push(state, l);
                    break;
            }

            lua_rawset(l, table);
        }
    }

    private enum EntryKind
    {
        Wrapped,
        Raw,
        Value,
        Table,
    }

    private readonly record struct Entry(string Name, EntryKind Kind, IntPtr Function, object? Value, LuaModuleBuilder? Nested);
}
