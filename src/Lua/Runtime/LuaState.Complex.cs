using KeraLua;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    private void PushComplex(IntPtr l, object value) =>
        throw new ArgumentException($"A {value.GetType().FullName} cannot be passed to Lua yet.", nameof(value));

    /// <summary>Tables, functions, userdata and threads.</summary>
    private object? ToComplex(IntPtr l, int index) => ((LuaType)lua_type(l, index)).ToString();
}
