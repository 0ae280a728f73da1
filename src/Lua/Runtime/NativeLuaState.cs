namespace Tarnvale.Lua.Runtime;

/// <summary>
/// The KeraLua state, subclassed so that the handle KeraLua keeps in the state's extra space leads
/// back to the owning <see cref="LuaState"/>: a binding call finds its state from the raw pointer in
/// a few instructions, from coroutines too (Lua copies the extra space into every new thread).
/// </summary>
internal sealed class NativeLuaState : KeraLua.Lua
{
    public NativeLuaState(LuaState owner)
        : base(openLibs: true)
    {
        Owner = owner;
    }

    public LuaState Owner { get; }
}
