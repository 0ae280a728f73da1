using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.References;

/// <summary>
/// A C# handle to a Lua value (function or table) kept alive in the registry. Valid until
/// <see cref="Dispose"/> or until its state closes; after that it is inert: calls through it do nothing
/// and say so in the log. A handle that is finalised without being disposed is not released from the
/// finaliser thread: it is queued, and the state releases it on the main thread.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private LuaState? state;
    private int reference;

    private protected LuaReference(LuaState state, int reference)
    {
        this.state = state;
        this.reference = reference;
    }

    ~LuaReference()
    {
        var owner = state;
        if (owner is not null && reference > 0) owner.QueueRelease(reference);
    }

    /// <summary>True while the handle holds its value and the state is open.</summary>
    public bool IsValid => state is { IsOpen: true } && reference > 0;

    /// <summary>The state the value lives in, or null once released.</summary>
    public LuaState? State => state;

    /// <summary>Registry slot of the value; for the runtime's own push paths.</summary>
    internal int Reference => reference;

    /// <summary>Pushes the value, or returns false (pushing nothing) when the handle is invalid.</summary>
    public bool TryPush(IntPtr l)
    {
        if (!IsValid) return false;
        lua_rawgeti(l, RegistryIndex, reference);
        return true;
    }

    /// <summary>Whether both handles refer to the same Lua value.</summary>
    public bool RefersToSameValue(LuaReference other)
    {
        if (!IsValid || !other.IsValid || !ReferenceEquals(state, other.state)) return false;
        var l = state!.Handle;
        lua_rawgeti(l, RegistryIndex, reference);
        lua_rawgeti(l, RegistryIndex, other.reference);
        var same = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return same;
    }

    /// <summary>Releases the value so Lua may collect it. Safe to call twice, and after the state closed.</summary>
    public void Dispose()
    {
        var owner = state;
        var slot = reference;
        state = null;
        reference = 0;
        GC.SuppressFinalize(this);
        if (owner is null || slot <= 0 || !owner.IsOpen) return;
        owner.Release(slot);
    }

    /// <summary>Logs that a call through an invalid handle was skipped.</summary>
    private protected void ReportInvalid(string what) =>
        Engine.Logging.Log.Warning(Engine.Logging.LogArea.Lua, $"Lua {what} skipped: the {Kind} reference was released or its Lua state closed.");

    private protected abstract string Kind { get; }

    /// <summary>Pushes the value, or throws when the handle is invalid; for callers that checked first.</summary>
    private protected IntPtr PushChecked()
    {
        var l = state!.Handle;
        lua_rawgeti(l, RegistryIndex, reference);
        return l;
    }

    public override string ToString() => IsValid ? $"Lua {Kind} (ref {reference})" : $"released Lua {Kind}";

    /// <summary>The Lua type of the value (for diagnostics).</summary>
    internal LuaType PeekType()
    {
        if (!IsValid) return LuaType.None;
        var l = state!.Handle;
        var type = (LuaType)lua_rawgeti(l, RegistryIndex, reference);
        lua_pop(l, 1);
        return type;
    }
}
