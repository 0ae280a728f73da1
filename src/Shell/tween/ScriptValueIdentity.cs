using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

/// <summary>
/// A script table or function used as a tween id, equal to any other handle of the same Lua value.
/// It holds its handle, so the value stays alive (and its address unique) while a tween carries it.
/// </summary>
internal sealed class ScriptValueIdentity : IEquatable<ScriptValueIdentity>
{
    private readonly LuaReference reference;
    private readonly LuaState? state;
    private readonly IntPtr address;

    private ScriptValueIdentity(LuaReference reference, LuaState? state, IntPtr address)
    {
        this.reference = reference;
        this.state = state;
        this.address = address;
    }

    /// <summary>The identity of the value behind <paramref name="reference"/>; a released handle is only equal to itself.</summary>
    public static object Of(LuaReference reference)
    {
        var state = reference.State;
        if (state is not { IsOpen: true } || !reference.TryPush(state.Handle)) return reference;
        var native = state.Native;
        var address = native.ToPointer(-1);
        native.Pop(1);
        return new ScriptValueIdentity(reference, state, address);
    }

    public bool Equals(ScriptValueIdentity? other) => other is not null && ReferenceEquals(state, other.state) && address == other.address;

    public override bool Equals(object? obj) => obj is ScriptValueIdentity other && Equals(other);

    public override int GetHashCode() => address.GetHashCode();

    public override string ToString() => reference.ToString();
}
