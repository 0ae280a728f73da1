using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Support;

/// <summary>
/// Library objects (a compression stream, a socket) held by scripts as full userdata. The userdata
/// holds a GC handle to the C# object; its metatable, one per kind and state in the registry under
/// the kind's name, frees the handle (and disposes the object) when Lua collects it or the state closes.
/// </summary>
internal static unsafe class ManagedUserData
{
    /// <summary>
    /// Pushes the metatable named <paramref name="kind"/>, creating it on first use with the
    /// <c>__index</c> methods from <paramref name="methods"/> and the collector.
    /// </summary>
    public static void PushMetatable(LuaState state, IntPtr l, string kind, Action<LuaModuleBuilder>? methods)
    {
        LuaState.EnsureStack(l, 4);
        if (PushRegistered(l, kind) == (int)KeraLua.LuaType.Table) return;
        lua_pop(l, 1);
        lua_createtable(l, 0, 4);
        int table = lua_gettop(l);
        LuaStrings.Push(l, "__name");
        LuaStrings.Push(l, kind);
        lua_rawset(l, table);
        LuaStrings.Push(l, "__gc");
        lua_pushcclosure(l, &Collect, 0);
        lua_rawset(l, table);
        LuaStrings.Push(l, "__close");
        lua_pushcclosure(l, &Collect, 0);
        lua_rawset(l, table);
        if (methods is not null)
        {
            var builder = new LuaModuleBuilder();
            methods(builder);
            LuaStrings.Push(l, "__index");
            builder.Push(state, l);
            lua_rawset(l, table);
        }
        // registry[kind] = metatable
        LuaStrings.Push(l, kind);
        lua_pushvalue(l, table);
        lua_rawset(l, RegistryIndex);
    }

    /// <summary>
    /// Pushes a new userdata that owns <paramref name="target"/>, with the metatable of <paramref name="kind"/>.
    /// A target that holds memory (<see cref="IScriptHeldMemory"/>) is counted in the state's script-held
    /// bytes until the userdata is collected.
    /// </summary>
    public static void Push(LuaState state, IntPtr l, object target, string kind, Action<LuaModuleBuilder>? methods = null)
    {
        LuaState.EnsureStack(l, 5);
        var slot = (Slot*)lua_newuserdatauv(l, (nuint)sizeof(Slot), 0);
        slot->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        slot->CountedBytes = 0;
        PushMetatable(state, l, kind, methods);
        lua_setmetatable(l, -2);
        if (target is IScriptHeldMemory) Recount(state, l, slot);
    }

    /// <summary>
    /// Brings the count of the userdata upvalue <paramref name="n"/> up to what its object holds now, after
    /// a call that may have grown or freed its buffers.
    /// </summary>
    public static void RecountUpvalue(IntPtr l, int n)
    {
        var slot = (Slot*)lua_touserdata(l, UpvalueIndex(n));
        if (slot == null || slot->Handle == IntPtr.Zero) return;
        Recount(LuaState.FromPointer(l), l, slot);
    }

    private static void Recount(LuaState state, IntPtr l, Slot* slot)
    {
        if (GCHandle.FromIntPtr(slot->Handle).Target is not IScriptHeldMemory memory) return;
        var now = memory.HeldBytes;
        var delta = now - slot->CountedBytes;
        slot->CountedBytes = now;
        state.CountLibraryHeldBytes(l, delta);
    }

    /// <summary>
    /// The object of the userdata at <paramref name="index"/>, checked to be of <paramref name="kind"/>;
    /// a clear script error otherwise.
    /// </summary>
    public static T Check<T>(IntPtr l, int index, string kind, string function)
        where T : class
    {
        if (lua_type(l, index) != (int)KeraLua.LuaType.UserData || !HasMetatable(l, index, kind))
            throw LuaArgs.Expected(l, index, function, kind);
        var slot = (Slot*)lua_touserdata(l, index);
        if (slot->Handle == IntPtr.Zero) throw LuaScriptError.BadArgument(index, function, $"{kind} is already released");
        return (T)GCHandle.FromIntPtr(slot->Handle).Target!;
    }

    /// <summary>The object held by the userdata upvalue <paramref name="n"/> of the running closure.</summary>
    public static T FromUpvalue<T>(IntPtr l, int n)
        where T : class
    {
        var slot = (Slot*)lua_touserdata(l, UpvalueIndex(n));
        if (slot == null || slot->Handle == IntPtr.Zero) throw new ObjectDisposedException(typeof(T).Name, "The library object was already released.");
        return (T)GCHandle.FromIntPtr(slot->Handle).Target!;
    }

    private static bool HasMetatable(IntPtr l, int index, string kind)
    {
        index = lua_absindex(l, index);
        if (lua_getmetatable(l, index) == 0) return false;
        PushRegistered(l, kind);
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return same;
    }

    /// <summary>Pushes <c>registry[kind]</c> and returns its type; the key is encoded on the stack, not the heap.</summary>
    private static int PushRegistered(IntPtr l, string kind)
    {
        Span<byte> key = stackalloc byte[Encoding.UTF8.GetMaxByteCount(kind.Length) + 1];
        int length = Encoding.UTF8.GetBytes(kind, key);
        key[length] = 0;
        fixed (byte* name = key) return lua_getfield(l, RegistryIndex, name);
    }

    /// <summary>The userdata's block: the handle to the object, and the bytes counted for it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public IntPtr Handle;
        public long CountedBytes;
    }

    /// <summary><c>__gc</c> and <c>__close</c>: frees the handle once and disposes the object. Never throws.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr l)
    {
        try
        {
            var slot = (Slot*)lua_touserdata(l, 1);
            if (slot == null || slot->Handle == IntPtr.Zero) return 0;
            var handle = GCHandle.FromIntPtr(slot->Handle);
            slot->Handle = IntPtr.Zero;
            var counted = slot->CountedBytes;
            slot->CountedBytes = 0;
            var target = handle.Target;
            handle.Free();
            (target as IDisposable)?.Dispose();
            // A closing state has dropped its counts already.
            if (counted != 0 && LuaState.FromPointer(l) is { IsOpen: true } state) state.CountLibraryHeldBytes(l, -counted);
        }
        catch (Exception exception)
        {
            Engine.Logging.Log.Warning(Engine.Logging.LogArea.Lua, $"Releasing a script library object failed: {exception.Message}");
        }
        return 0;
    }
}
