using System.Collections.Concurrent;
using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.References;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed partial class LuaState
{
    private readonly ConcurrentQueue<int> pendingReleases = new();

    /// <summary>Number of references finalised without release and not yet released on the main thread.</summary>
    public int PendingReleaseCount => pendingReleases.Count;

    /// <summary>Called from finalisers (any thread): only queues.</summary>
    internal void QueueRelease(int reference)
    {
        if (IsOpen) pendingReleases.Enqueue(reference);
    }

    /// <summary>Releases a registry slot now; off the owner thread it is queued instead.</summary>
    internal void Release(int reference)
    {
        if (Environment.CurrentManagedThreadId != ownerThreadId)
        {
            pendingReleases.Enqueue(reference);
            return;
        }

        luaL_unref(handle, RegistryIndex, reference);
    }

    /// <summary>
    /// Releases the references whose handles were finalised without being disposed. Runs on the main
    /// thread: at every entry from C# into Lua and once per frame from the looper.
    /// </summary>
    public void ReleasePendingReferences()
    {
        if (handle == IntPtr.Zero || pendingReleases.IsEmpty) return;
        EnsureOwnerThread();
        while (pendingReleases.TryDequeue(out var reference)) luaL_unref(handle, RegistryIndex, reference);
    }

    private void DropPendingReferences() => pendingReleases.Clear();

    /// <summary>Takes a reference to the value at <paramref name="index"/> (the value stays on the stack).</summary>
    internal int CreateReference(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return luaL_ref(l, RegistryIndex);
    }

    /// <summary>A handle to the function at <paramref name="index"/>, or null when it is not a function.</summary>
    public LuaFunction? ToFunction(IntPtr l, int index) =>
        (LuaType)lua_type(l, index) == LuaType.Function ? new LuaFunction(this, CreateReference(l, index)) : null;

    /// <summary>A handle to the table at <paramref name="index"/>, or null when it is not a table.</summary>
    public LuaTable? ToTable(IntPtr l, int index) =>
        (LuaType)lua_type(l, index) == LuaType.Table ? new LuaTable(this, CreateReference(l, index)) : null;
}
