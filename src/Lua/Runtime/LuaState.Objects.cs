using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Interop;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    private const long UserdataMagic = 0x454C41564E524154;

    /// <summary>Script-held bytes handed over between two collector steps.</summary>
    private const long CollectorStepBytes = 256 * 1024;

    private readonly Dictionary<Type, BoundClass> classes = [];
    private readonly Dictionary<Type, int> metatableByRuntimeType = [];
    private int objectCacheRef;
    private int makeIndexRef;
    private int makeNewIndexRef;
    private int makeStaticIndexRef;
    private int makeStaticNewIndexRef;
    private int makeCallRef;
    private int readOnlyRef;
    private int pairsRef;
    private long collectorDebt;
    private long libraryHeldBytes;

    /// <summary>The types bound so far, in binding order's dictionary form.</summary>
    public IReadOnlyCollection<Type> BoundTypes => classes.Keys;

    /// <summary>Whether <paramref name="type"/> has its own binding.</summary>
    public bool IsBound(Type type) => classes.ContainsKey(type);

    /// <summary>
    /// Binds a C# type: a per-type metatable for its objects (members of the nearest bound base type
    /// are inherited), and, when <paramref name="luaPath"/> is given, a class table at that dotted path
    /// of the globals (e.g. "LuaFramework.Util") with the static members, constants, nested enums and
    /// the constructor (<c>Class.New(...)</c> or <c>Class(...)</c>). Bind base types before derived ones.
    /// Binding a type again replaces its binding.
    /// </summary>
    public void BindClass(Type type, string? luaPath, Action<LuaClassBuilder> build)
    {
        EnsureUsable();
        var builder = new LuaClassBuilder();
        build(builder);
        var l = handle;
        var top = lua_gettop(l);
        var name = luaPath ?? type.Name;
        try
        {
            var baseClass = FindBoundBase(type.BaseType);
            var getters = NewMemberTable(l, baseClass?.GettersRef, builder.Getters, wrap: false);
            var setters = NewMemberTable(l, baseClass?.SettersRef, builder.Setters, wrap: false);
            var methods = NewMemberTable(l, baseClass?.MethodsRef, builder.Methods, wrap: true, name => builder.ArityOf(name, isStatic: false));

            lua_createtable(l, 0, 6);
            var metatable = lua_gettop(l);
            SetField(l, metatable, "__index", () => CallFactory(l, makeIndexRef, getters, methods, name));
            SetField(l, metatable, "__newindex", () => CallFactory(l, makeNewIndexRef, setters, 0, name));
            SetField(l, metatable, "__gc", () => lua_pushcclosure(l, &CollectObject, 0));
            SetField(l, metatable, "__tostring", () =>
            {
                lua_pushcclosure(l, &DescribeObject, 0);
                WrapTop(l);
            });
            SetField(l, metatable, "__name", () => LuaStrings.Push(l, name));

            var bound = new BoundClass(
                name,
                CreateReference(l, metatable),
                CreateReference(l, getters),
                CreateReference(l, setters),
                CreateReference(l, methods));
            if (classes.TryGetValue(type, out var previous)) previous.Release(l);
            classes[type] = bound;
            metatableByRuntimeType.Clear();

            if (luaPath is not null)
            {
                PushClassTable(l, builder, name);
                SetGlobalPath(l, luaPath);
            }
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Binds an enum as a constant table at <paramref name="luaPath"/> (values are integers).</summary>
    public void BindEnum(Type enumType, string luaPath)
    {
        EnsureUsable();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            PushEnumTable(l, EnumValues(enumType), luaPath);
            SetGlobalPath(l, luaPath);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The names and values of an enum, as a binding lists them.</summary>
    public static IReadOnlyList<(string Name, long Value)> EnumValues(Type enumType) =>
        [.. Enum.GetNames(enumType).Select(n => (n, Convert.ToInt64(Enum.Parse(enumType, n), System.Globalization.CultureInfo.InvariantCulture)))];

    /// <summary>Pushes a C# object as its userdata (the same userdata for the same object while scripts hold it), or nil.</summary>
    public void PushObject(IntPtr l, object? value)
    {
        if (value is null)
        {
            lua_pushnil(l);
            return;
        }

        if (Objects.TryGetId(value, out var id))
        {
            lua_rawgeti(l, RegistryIndex, objectCacheRef);
            if (lua_rawgeti(l, -1, id) == (int)LuaType.UserData)
            {
                lua_remove(l, -2);
                return;
            }

            lua_pop(l, 2);
        }
        else
        {
            var held = value is IScriptHeldMemory memory ? memory.HeldBytes : 0;
            id = Objects.Add(value, held);
            collectorDebt += held;
        }

        var userdata = (ObjectUserdata*)lua_newuserdatauv(l, (nuint)sizeof(ObjectUserdata), 0);
        userdata->Id = id;
        userdata->Magic = UserdataMagic;
        lua_rawgeti(l, RegistryIndex, MetatableFor(value.GetType()));
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, objectCacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, id);
        lua_pop(l, 1);
        if (collectorDebt >= CollectorStepBytes) PayCollectorDebt(l);
    }

    /// <summary>
    /// Bytes of C# memory that scripts hold through handles (<see cref="IScriptHeldMemory"/>): bound
    /// objects such as message buffers and library objects such as compression streams, counted until
    /// the collector frees the handles; readable from any thread.
    /// </summary>
    public long ScriptHeldBytes => BoundObjectHeldBytes + Interlocked.Read(ref libraryHeldBytes);

    /// <summary>
    /// The part of <see cref="ScriptHeldBytes"/> held by bound objects (message buffers), without the
    /// library objects a script may keep for as long as it runs; readable from any thread.
    /// </summary>
    public long BoundObjectHeldBytes => Objects.HeldBytes;

    /// <summary>
    /// Counts a change in the bytes a library object behind a script handle holds (a compression
    /// stream's buffers): added bytes advance the collector as handed-over objects do, and the handle's
    /// collection takes them off again.
    /// </summary>
    internal void CountLibraryHeldBytes(IntPtr l, long delta)
    {
        if (delta == 0) return;
        Interlocked.Add(ref libraryHeldBytes, delta);
        if (delta < 0) return;
        collectorDebt += delta;
        if (collectorDebt >= CollectorStepBytes) PayCollectorDebt(l);
    }

    /// <summary>How many C# objects scripts hold handles to (until the collector frees the handles).</summary>
    public int ScriptHeldObjects => Objects.Count;

    /// <summary>
    /// Advances the collector as if the memory handed to scripts since the last step had been allocated
    /// in Lua, so it is paced by what scripts really hold. The new userdata is on the stack, so it survives.
    /// </summary>
    private void PayCollectorDebt(IntPtr l)
    {
        var kilobytes = (int)Math.Min(collectorDebt / 1024, int.MaxValue);
        collectorDebt = 0;
        lua_gc(l, GcStep, kilobytes);
    }

    /// <summary>The C# object behind the userdata at <paramref name="index"/>, or null when the value is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToManagedObject(IntPtr l, int index)
    {
        if (lua_rawlen(l, index) != sizeof(ObjectUserdata)) return null;
        var userdata = (ObjectUserdata*)lua_touserdata(l, index);
        if (userdata == null || userdata->Magic != UserdataMagic) return null;
        return Objects.Get(userdata->Id);
    }

    private void InstallObjectSupport()
    {
        var l = handle;
        LoadChunk(l, Encoding.UTF8.GetBytes(LuaClassSupport.Source), LuaClassSupport.ChunkName);
        lua_pushlightuserdata(l, errorMarker);
        lua_rawgeti(l, RegistryIndex, wrapRef);
        ProtectedCall(l, 2, 7);
        pairsRef = luaL_ref(l, RegistryIndex);
        readOnlyRef = luaL_ref(l, RegistryIndex);
        makeCallRef = luaL_ref(l, RegistryIndex);
        makeStaticNewIndexRef = luaL_ref(l, RegistryIndex);
        makeStaticIndexRef = luaL_ref(l, RegistryIndex);
        makeNewIndexRef = luaL_ref(l, RegistryIndex);
        makeIndexRef = luaL_ref(l, RegistryIndex);

        // Weak values: the cache never keeps a userdata alive, it only lets a live one be found again.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        SetField(l, -1, "__mode", () => LuaStrings.Push(l, "v"));
        lua_setmetatable(l, -2);
        objectCacheRef = luaL_ref(l, RegistryIndex);

        BindClass(typeof(object), null, static _ => { });
    }

    private int MetatableFor(Type type)
    {
        if (metatableByRuntimeType.TryGetValue(type, out var reference)) return reference;
        var bound = FindBoundBase(type) ?? classes[typeof(object)];
        metatableByRuntimeType[type] = bound.MetatableRef;
        return bound.MetatableRef;
    }

    private BoundClass? FindBoundBase(Type? type)
    {
        for (var current = type; current is not null; current = current.BaseType)
        {
            if (classes.TryGetValue(current, out var bound)) return bound;
        }

        return null;
    }

    /// <summary>A new member table on the stack: the inherited entries, then the type's own.</summary>
    private int NewMemberTable(IntPtr l, int? inheritedRef, List<(string Name, IntPtr Function)> own, bool wrap, Func<string, int>? arity = null)
    {
        lua_createtable(l, 0, own.Count);
        var table = lua_gettop(l);
        if (inheritedRef is { } inherited)
        {
            lua_rawgeti(l, RegistryIndex, inherited);
            lua_pushnil(l);
            while (lua_next(l, -2) != 0)
            {
                lua_pushvalue(l, -2);
                lua_insert(l, -2);
                lua_rawset(l, table);
            }

            lua_pop(l, 1);
        }

        foreach (var (name, function) in own)
        {
            LuaStrings.Push(l, name);
            lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)function, 0);
            if (wrap) WrapTopFixed(l, arity?.Invoke(name) ?? -1);
            lua_rawset(l, table);
        }

        return table;
    }

    private void PushClassTable(IntPtr l, LuaClassBuilder builder, string name)
    {
        lua_createtable(l, 0, builder.StaticMethods.Count + builder.Constants.Count + 1);
        var table = lua_gettop(l);
        foreach (var (memberName, function) in builder.StaticMethods)
        {
            SetField(l, table, memberName, () =>
            {
                lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)function, 0);
                WrapTopFixed(l, builder.ArityOf(memberName, isStatic: true));
            });
        }

        foreach (var (memberName, value) in builder.Constants) SetField(l, table, memberName, () => Push(l, value));
        foreach (var (memberName, values) in builder.Enums) SetField(l, table, memberName, () => PushEnumTable(l, values, $"{name}.{memberName}"));

        var staticGetters = NewMemberTable(l, null, builder.StaticGetters, wrap: false);
        var staticSetters = NewMemberTable(l, null, builder.StaticSetters, wrap: false);
        lua_createtable(l, 0, 3);
        var metatable = lua_gettop(l);
        SetField(l, metatable, "__index", () => CallFactory(l, makeStaticIndexRef, staticGetters, 0, name));
        SetField(l, metatable, "__newindex", () => CallFactory(l, makeStaticNewIndexRef, staticSetters, 0, name));
        if (builder.ConstructorFunction != IntPtr.Zero)
        {
            lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)builder.ConstructorFunction, 0);
            WrapTop(l);
            var constructor = lua_gettop(l);
            SetField(l, table, "New", () => lua_pushvalue(l, constructor));
            SetField(l, metatable, "__call", () => CallFactory(l, makeCallRef, constructor, 0, null));
        }

        lua_pushvalue(l, metatable);
        lua_setmetatable(l, table);
        lua_pushvalue(l, table);
    }

    /// <summary>A constant table: an empty proxy whose reads and <c>pairs</c> see the values and whose writes fail.</summary>
    private void PushEnumTable(IntPtr l, IReadOnlyList<(string Name, long Value)> values, string name)
    {
        lua_createtable(l, 0, values.Count);
        var table = lua_gettop(l);
        foreach (var (memberName, value) in values) SetField(l, table, memberName, () => lua_pushinteger(l, value));
        lua_createtable(l, 0, 0);
        var proxy = lua_gettop(l);
        lua_createtable(l, 0, 3);
        SetField(l, -1, "__index", () => lua_pushvalue(l, table));
        SetField(l, -1, "__newindex", () => CallFactory(l, readOnlyRef, 0, 0, name));
        SetField(l, -1, "__pairs", () => CallFactory(l, pairsRef, table, 0, null));
        lua_setmetatable(l, proxy);
        lua_remove(l, table);
    }

    /// <summary>Calls a registry factory with up to two stack values and a name; leaves its one result.</summary>
    private void CallFactory(IntPtr l, int factoryRef, int first, int second, string? name)
    {
        lua_rawgeti(l, RegistryIndex, factoryRef);
        var count = 0;
        if (first != 0)
        {
            lua_pushvalue(l, first);
            count++;
        }

        if (second != 0)
        {
            lua_pushvalue(l, second);
            count++;
        }

        if (name is not null)
        {
            LuaStrings.Push(l, name);
            count++;
        }

        ProtectedCall(l, count, 1);
    }

    /// <summary>Raw-sets <c>t[key] = value</c> on a table of ours, the value pushed by <paramref name="pushValue"/>.</summary>
    private static void SetField(IntPtr l, int table, string key, Action pushValue)
    {
        var absolute = lua_absindex(l, table);
        LuaStrings.Push(l, key);
        pushValue();
        lua_rawset(l, absolute);
    }

    /// <summary>Stores the value on top at a dotted path of the globals, creating the namespace tables; pops it.</summary>
    internal void SetGlobalPath(IntPtr l, string path)
    {
        var parts = path.Split('.');
        var value = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, RegistryGlobals);
        for (var i = 0; i < parts.Length - 1; i++)
        {
            LuaStrings.Push(l, parts[i]);
            lua_rawget(l, -2);
            var type = (LuaType)lua_type(l, -1);
            if (type == LuaType.Nil)
            {
                lua_pop(l, 1);
                lua_createtable(l, 0, 4);
                LuaStrings.Push(l, parts[i]);
                lua_pushvalue(l, -2);
                lua_rawset(l, -4);
            }
            else if (type != LuaType.Table)
            {
                throw new InvalidOperationException($"Cannot bind '{path}': '{string.Join('.', parts[..(i + 1)])}' is already a {type.ToString().ToLowerInvariant()}, not a namespace table.");
            }

            lua_remove(l, -2);
        }

        LuaStrings.Push(l, parts[^1]);
        lua_pushvalue(l, value);
        lua_rawset(l, -3);
        lua_settop(l, value - 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(IntPtr l)
    {
        try
        {
            if (lua_rawlen(l, 1) != sizeof(ObjectUserdata)) return 0;
            var userdata = (ObjectUserdata*)lua_touserdata(l, 1);
            if (userdata == null || userdata->Magic != UserdataMagic) return 0;
            var state = FromPointer(l);
            if (state.handle == IntPtr.Zero) return 0;

            // The collector drops a dying userdata from the weak cache first; a value there is a newer
            // userdata for the same object, which still needs the id.
            lua_rawgeti(l, RegistryIndex, state.objectCacheRef);
            var stillCached = lua_rawgeti(l, -1, userdata->Id) != (int)LuaType.Nil;
            lua_pop(l, 2);
            if (!stillCached) state.Objects.Remove(userdata->Id);
        }
        catch (Exception)
        {
            // A finaliser has nobody to report to; losing one slot is harmless.
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DescribeObject(IntPtr l)
    {
        try
        {
            var state = FromPointer(l);
            var value = state.ToManagedObject(l, 1);
            LuaStrings.Push(l, value is null ? "released C# object" : $"{value.GetType().Name}: {value}");
            return 1;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectUserdata
    {
        public int Id;
        public int Reserved;
        public long Magic;
    }

    private sealed record BoundClass(string Name, int MetatableRef, int GettersRef, int SettersRef, int MethodsRef)
    {
        public void Release(IntPtr l)
        {
            luaL_unref(l, RegistryIndex, MetatableRef);
            luaL_unref(l, RegistryIndex, GettersRef);
            luaL_unref(l, RegistryIndex, SettersRef);
            luaL_unref(l, RegistryIndex, MethodsRef);
        }
    }
}
