using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaType = KeraLua.LuaType;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Interop;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

/// <summary>
/// One Lua 5.4 state: the standard libraries, the callback convention, the file-source hook, the
/// object and value-type marshalling, and every entry from C# into scripts. All use is on the thread
/// that created it (the main thread); every call into Lua is protected, so a script error becomes a
/// <see cref="LuaScriptException"/> and never takes the process down.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private const int GcCollect = 2;
    private const int GcCount = 3;
    private const int GcStep = 5;
    private const int GcCountBytes = 4;

    private readonly int ownerThreadId;
    private NativeLuaState? native;
    private IntPtr handle;
    private IntPtr errorMarker;
    private int wrapRef;
    private int handlerRef;
    private int indexRef;
    private int newIndexRef;
    private int failRef;
    private int fixedWrapRef;
    private Exception? lastCallbackException;
    private string? lastCallbackMessage;

    /// <summary>Opens a state with the standard libraries and the runtime's own support.</summary>
    public LuaState()
    {
        ownerThreadId = Environment.CurrentManagedThreadId;
        native = new NativeLuaState(this);
        handle = native.Handle;
        errorMarker = (IntPtr)NativeMemory.Alloc(1);
        Objects = new LuaObjectTable();
        try
        {
            RunBootstrap();
            UseGenerationalCollector();
            InstallObjectSupport();
            InstallEventSupport();
            InstallValueTypes();
            InstallFileHooks();
            InstallLooping();
            GeneratedLuaBindings.Register(this);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Raised before the state closes, while it is still usable.</summary>
    public event Action<LuaState>? Closing;

    /// <summary>True until <see cref="Close"/>.</summary>
    public bool IsOpen => handle != IntPtr.Zero;

    /// <summary>The main <c>lua_State*</c>. Throws once the state is closed.</summary>
    public IntPtr Handle => handle != IntPtr.Zero ? handle : throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");

    /// <summary>The KeraLua view of the state, for code that prefers its API on non-hot paths.</summary>
    public KeraLua.Lua Native => native ?? throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");

    /// <summary>C# objects that scripts currently hold as userdata.</summary>
    internal LuaObjectTable Objects { get; }

    /// <summary>C# objects the scripts hold a handle to: memory Lua's collector counts as a few bytes of userdata.</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>The light userdata that a failed callback leaves for the Lua-side wrapper to raise.</summary>
    internal IntPtr ErrorMarker => errorMarker;

    /// <summary>The state that owns a raw pointer (of the main thread or any coroutine).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromPointer(IntPtr l) => ((NativeLuaState)GCHandle.FromIntPtr(*ExtraSpace(l)).Target!).Owner;

    /// <summary>Kilobytes in use by the Lua heap.</summary>
    public int MemoryKilobytes
    {
        get
        {
            EnsureUsable();
            return lua_gc(handle, GcCount, 0);
        }
    }

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes
    {
        get
        {
            EnsureUsable();
            return lua_gc(handle, GcCount, 0) * 1024L + lua_gc(handle, GcCountBytes, 0);
        }
    }

    /// <summary>Runs one incremental collector step, as much work as allocating <paramref name="bytes"/> would bring.</summary>
    public void StepCollector(long bytes)
    {
        EnsureUsable();
        ReleasePendingReferences();
        lua_gc(handle, GcStep, (int)Math.Clamp(bytes / 1024, 1, int.MaxValue));
    }

    /// <summary>Runs a full garbage collection (and the finalisers it makes due).</summary>
    public void FullCollect()
    {
        EnsureUsable();
        ReleasePendingReferences();
        lua_gc(handle, GcCollect, 0);
    }

    /// <summary>
    /// Closes the state: raises <see cref="Closing"/>, runs the Lua finalisers, and invalidates every
    /// reference and delegate made from it. Calls through them afterwards do nothing. Idempotent.
    /// </summary>
    public void Close()
    {
        if (handle == IntPtr.Zero) return;
        EnsureOwnerThread();
        try
        {
            Closing?.Invoke(this);
        }
        catch (Exception exception)
        {
            Log.Exception(LogArea.Lua, exception, "Lua state closing handler");
        }

        var closing = native!;
        handle = IntPtr.Zero;
        closing.Close();
        native = null;
        Objects.Clear();
        Interlocked.Exchange(ref libraryHeldBytes, 0);
        DropPendingReferences();
        NativeMemory.Free((void*)errorMarker);
        errorMarker = IntPtr.Zero;
    }

    public void Dispose() => Close();

    /// <summary>Throws unless the state is open and this is its thread.</summary>
    internal void EnsureUsable()
    {
        if (handle == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "The Lua state is closed.");
        EnsureOwnerThread();
    }

    private void EnsureOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThreadId)
        {
            throw new InvalidOperationException("The Lua state was used off its thread: post the work to the main thread (EngineHost.Current.MainThread.Post) and call Lua from there.");
        }
    }

    /// <summary>Notes the exception a callback turned into a Lua error, so the C# caller that sees the error gets it as the inner exception.</summary>
    internal void RememberCallbackException(Exception exception, string message)
    {
        lastCallbackException = exception;
        lastCallbackMessage = message;
    }

    /// <summary>
    /// Calls the function below <paramref name="argumentCount"/> arguments on the stack of
    /// <paramref name="l"/> in protected mode with the traceback handler; on error, pops everything it
    /// pushed and throws <see cref="LuaScriptException"/>.
    /// </summary>
    internal void ProtectedCall(IntPtr l, int argumentCount, int resultCount)
    {
        var functionIndex = lua_gettop(l) - argumentCount;
        lua_rawgeti(l, RegistryIndex, handlerRef);
        lua_insert(l, functionIndex);
        var status = lua_pcall(l, argumentCount, resultCount, functionIndex);
        if (status == 0)
        {
            lua_remove(l, functionIndex);
            return;
        }

        var text = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
        lua_settop(l, functionIndex - 1);
        throw CreateException(text);
    }

    /// <summary>Pushes the traceback handler, for callers that place it below their function themselves.</summary>
    internal void PushErrorHandler(IntPtr l) => lua_rawgeti(l, RegistryIndex, handlerRef);

    /// <summary>
    /// As <see cref="ProtectedCall"/> with the handler already on the stack at <paramref name="handlerIndex"/>
    /// (pushed by <see cref="PushErrorHandler"/>): one native call instead of six on hot per-frame paths.
    /// On error the stack is cut back to below the handler before the exception is thrown.
    /// </summary>
    internal void ProtectedCallWithHandlerAt(IntPtr l, int handlerIndex, int argumentCount, int resultCount)
    {
        if (lua_pcall(l, argumentCount, resultCount, handlerIndex) == 0) return;
        var text = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
        lua_settop(l, handlerIndex - 1);
        throw CreateException(text);
    }

    private LuaScriptException CreateException(string text)
    {
        const string tracebackHeader = "\nstack traceback:";
        var split = text.IndexOf(tracebackHeader, StringComparison.Ordinal);
        var message = split < 0 ? text : text[..split];
        var traceback = split < 0 ? string.Empty : text[(split + 1)..];
        Exception? inner = null;
        if (lastCallbackMessage is not null && text.Contains(FirstLine(lastCallbackMessage), StringComparison.Ordinal)) inner = lastCallbackException;
        lastCallbackException = null;
        lastCallbackMessage = null;
        return new LuaScriptException(message, traceback, inner);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>
    /// Scripts make many short-lived tables (every vector read from C# is one); Lua 5.4's generational
    /// collector reclaims those far more cheaply than the incremental one.
    /// </summary>
    private void UseGenerationalCollector()
    {
        var l = handle;
        LoadChunk(l, "collectgarbage('generational')"u8, "=[tarnvale gc]");
        ProtectedCall(l, 0, 0);
    }

    /// <summary>
    /// Ends a burst of set-up (bindings, libraries) that lives as long as the state: one full collection
    /// makes all of it old. Such a burst grows the heap several times over with nothing to free, and the
    /// generational collector, measuring growth from the small heap it started with, then runs major
    /// collections over all of it while the heap keeps growing (through the boot's requires); after this,
    /// its collections are minor ones over what the scripts make.
    /// </summary>
    public void SettleCollector()
    {
        EnsureUsable();
        var l = handle;
        // Entering generational mode from incremental is what takes the full collection; going from
        // generational to generational only clears the stop-the-world flag and keeps the old base.
        LoadChunk(l, "collectgarbage('incremental') collectgarbage('generational')"u8, "=[tarnvale gc]");
        ProtectedCall(l, 0, 0);
    }

    /// <summary>Loads a chunk from bytes (source or this runtime's bytecode) and leaves the function on the stack.</summary>
    internal void LoadChunk(IntPtr l, ReadOnlySpan<byte> bytes, string chunkName)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* pointer = bytes)
        fixed (byte* name = nameBytes)
        fixed (byte* mode = "bt\0"u8)
        {
            status = luaL_loadbufferx(l, pointer, (nuint)bytes.Length, name, mode);
        }

        if (status == 0) return;
        var text = LuaStrings.Read(l, -1) ?? "(load error)";
        lua_pop(l, 1);
        throw new LuaScriptException(text, string.Empty);
    }

    private void RunBootstrap()
    {
        var l = handle;
        LoadChunk(l, Encoding.UTF8.GetBytes(LuaBootstrap.Source), LuaBootstrap.ChunkName);
        lua_pushlightuserdata(l, errorMarker);
        var status = lua_pcall(l, 1, 6, 0);
        if (status != 0)
        {
            var text = LuaStrings.Read(l, -1);
            lua_pop(l, 1);
            throw new InvalidOperationException($"The Lua bootstrap failed: {text}");
        }

        // Results in order: wrap, handler, index, newindex, fail, fixed.
        fixedWrapRef = luaL_ref(l, RegistryIndex);
        failRef = luaL_ref(l, RegistryIndex);
        newIndexRef = luaL_ref(l, RegistryIndex);
        indexRef = luaL_ref(l, RegistryIndex);
        handlerRef = luaL_ref(l, RegistryIndex);
        wrapRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// Turns the C function on top of the stack into the Lua function scripts see: wrapped so that the
    /// error marker becomes a Lua error.
    /// </summary>
    internal void WrapTop(IntPtr l)
    {
        lua_rawgeti(l, RegistryIndex, wrapRef);
        lua_insert(l, -2);
        ProtectedCall(l, 1, 1);
    }

    /// <summary>
    /// As <see cref="WrapTop"/>, for a function that always takes <paramref name="arity"/> arguments
    /// (self included): a wrapper without varargs, about half the cost. Falls back to the general
    /// wrapper past eight arguments or for a negative arity (overloads, optional parameters).
    /// </summary>
    internal void WrapTopFixed(IntPtr l, int arity)
    {
        if (arity is < 0 or > 8)
        {
            WrapTop(l);
            return;
        }

        lua_rawgeti(l, RegistryIndex, fixedWrapRef);
        lua_rawgeti(l, -1, arity);
        lua_remove(l, -2);
        lua_insert(l, -2);
        ProtectedCall(l, 1, 1);
    }

    /// <summary>Pushes the registry function that reads <c>t[k]</c> with metamethods.</summary>
    internal void PushIndexHelper(IntPtr l) => lua_rawgeti(l, RegistryIndex, indexRef);

    /// <summary>Pushes the registry function that writes <c>t[k] = v</c> with metamethods.</summary>
    internal void PushNewIndexHelper(IntPtr l) => lua_rawgeti(l, RegistryIndex, newIndexRef);

    /// <summary>Pushes a Lua function that raises its argument as an error at the caller's line.</summary>
    internal void PushFailHelper(IntPtr l) => lua_rawgeti(l, RegistryIndex, failRef);
}
