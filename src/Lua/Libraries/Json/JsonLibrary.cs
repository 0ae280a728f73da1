/*
 * Gives Lua scripts two JSON modules, each a table of native closures over its own JsonInstance.
 * Open builds both through PushInstance, which new() also uses, so no two module tables share
 * options, decoder, builder or encode buffer. A call from Lua enters an UnmanagedCallersOnly
 * method, goes through LuaCallback.Guard into the matching Body method, and finds its instance in
 * upvalue 1. Settings functions write to the instance's Options, which later encode and decode
 * calls read. Failures travel as exceptions, and the encode and decode bodies turn bad input into
 * nil and a message when the instance is safe.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// The script modules "cjson" and "cjson.safe": <c>encode</c>, <c>decode</c>, the <c>null</c>,
/// <c>empty_array</c>, <c>array_mt</c> and <c>empty_array_mt</c> markers, <c>new()</c> for an
/// instance with its own settings, and the settings functions (<c>encode_max_depth</c>,
/// <c>decode_max_depth</c>, <c>encode_number_precision</c>, <c>encode_invalid_numbers</c>,
/// <c>decode_invalid_numbers</c>, <c>encode_sparse_array</c>, <c>encode_empty_table_as_object</c>,
/// <c>decode_array_with_array_mt</c>, <c>encode_escape_forward_slash</c>, <c>encode_keep_buffer</c>),
/// each of which returns the setting in force. The safe module returns nil and the message where
/// the plain one raises.
/// </summary>
public static unsafe class JsonLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "cjson";

    /// <summary>The release of the library whose behaviour this one follows, as <c>cjson._VERSION</c>.</summary>
    public const string Version = "2.1.0";

    /// <summary>The module whose encode and decode return nil and a message instead of raising.</summary>
    public const string SafeModuleName = "cjson.safe";

    /// <summary>
    /// Passed to ManagedUserData.Push with the instance; reading it back from the upvalue goes by
    /// the C# type and does not take this string.
    /// </summary>
    private const string InstanceKind = "tarnvale.cjson";

    // Past this the encode buffer goes back to the shared pool after use instead of being kept by the instance.
    private const int KeptBufferLimit = 1 << 20;

    /// <summary>Places both modules in <c>package.loaded</c>.</summary>
    public static void Open(LuaState state)
    {
        Register(state, ModuleName, safe: false);
        Register(state, SafeModuleName, safe: true);
    }

    /// <summary>
    /// Builds the module above the loaded table, so that table is at -2 when the field is set. The
    /// finally block puts the stack back to its old height on success and on an exception alike.
    /// </summary>
    private static void Register(LuaState state, string name, bool safe)
    {
        var l = state.Handle;
        int top = lua_gettop(l);
        try
        {
            state.PushLoadedTable(l);
            PushInstance(state, l, safe);
            LibraryClosures.SetField(l, -2, name);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Pushes a new module table with its own settings.</summary>
    private static void PushInstance(LuaState state, IntPtr l, bool safe)
    {
        // The module, the userdata and two metatables stay on the stack, and AddFunction puts
        // three copies above them: seven slots, which leaves five of the twelve for what the
        // helpers push.
        LuaState.EnsureStack(l, 12);
        // The 13 functions, four markers and two underscore fields set below make 19 entries, so
        // the 24 reserved here spare the table from growing while it is filled.
        lua_createtable(l, 0, 24);
        int module = lua_gettop(l);
        var instance = new JsonInstance(safe);
        // Lands at module + 1. This and the next two pushes fix the order that AddFunction copies
        // and the bodies read as upvalues 1, 2 and 3, so a change of order here must be made there
        // too.
        ManagedUserData.Push(state, l, instance, InstanceKind);
        // The array_mt table, at module + 2. With key and value pushed above it, the table is at
        // -3 for the raw set.
        lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__name");
        LuaStrings.Push(l, "cjson.array_mt");
        lua_rawset(l, -3);
        // The empty_array_mt table, at module + 3.
        lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__name");
        LuaStrings.Push(l, "cjson.empty_array_mt");
        lua_rawset(l, -3);
        // The table's own address serves as the marker's identity. The closures hold the table as
        // an upvalue, so it stays alive and its address cannot be reused while they exist. Each
        // instance has a different table, so empty_array from one module is not equal to
        // empty_array from another.
        instance.EmptyArray = lua_topointer(l, -1);

        AddFunction(state, l, module, "encode", &Encode);
        AddFunction(state, l, module, "decode", &Decode);
        AddFunction(state, l, module, "new", &New);
        AddFunction(state, l, module, "encode_max_depth", &EncodeMaxDepth);
        AddFunction(state, l, module, "decode_max_depth", &DecodeMaxDepth);
        AddFunction(state, l, module, "encode_number_precision", &EncodeNumberPrecision);
        AddFunction(state, l, module, "encode_invalid_numbers", &EncodeInvalidNumbers);
        AddFunction(state, l, module, "decode_invalid_numbers", &DecodeInvalidNumbers);
        AddFunction(state, l, module, "encode_sparse_array", &EncodeSparseArray);
        AddFunction(state, l, module, "encode_empty_table_as_object", &EncodeEmptyTableAsObject);
        AddFunction(state, l, module, "decode_array_with_array_mt", &DecodeArrayWithArrayMt);
        AddFunction(state, l, module, "encode_escape_forward_slash", &EncodeEscapeForwardSlash);
        AddFunction(state, l, module, "encode_keep_buffer", &EncodeKeepBuffer);

        // Light userdata compare by pointer value, so null is the same value in every module and
        // instance, unlike empty_array.
        lua_pushlightuserdata(l, IntPtr.Zero);
        LibraryClosures.SetField(l, module, "null");
        lua_pushlightuserdata(l, instance.EmptyArray);
        LibraryClosures.SetField(l, module, "empty_array");
        // The fields receive the very tables the closures hold, so a metatable a script sets from
        // the module is the one the encoder is pointed to.
        lua_pushvalue(l, module + 2);
        LibraryClosures.SetField(l, module, "array_mt");
        lua_pushvalue(l, module + 3);
        LibraryClosures.SetField(l, module, "empty_array_mt");
        LuaStrings.Push(l, safe ? SafeModuleName : ModuleName);
        LibraryClosures.SetField(l, module, "_NAME");
        LuaStrings.Push(l, Version);
        LibraryClosures.SetField(l, module, "_VERSION");
        // Drops the userdata and both metatables, leaving just the module table on top for
        // Register to store or NewBody to return.
        lua_settop(l, module);
    }

    /// <summary>Adds a function closing over the instance and the two array metatables (just above the module).</summary>
    private static void AddFunction(LuaState state, IntPtr l, int module, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        // The indices are absolute, so the copies already pushed do not shift the next one. Slots
        // module + 1 to module + 3 become upvalues 1 to 3: instance, array_mt, empty_array_mt.
        for (int i = 1; i <= 3; i++) lua_pushvalue(l, module + i);
        LibraryClosures.PushWrapped(state, l, function, 3);
        LibraryClosures.SetField(l, module, name);
    }

    /// <summary>
    /// Relies on AddFunction having put the instance first among the upvalues, so it works only
    /// inside a function made there.
    /// </summary>
    private static JsonInstance Instance(IntPtr l) => ManagedUserData.FromUpvalue<JsonInstance>(l, 1);

    /// <summary>
    /// A function's name in argument errors, as Lua 5.4 names a library function it finds in
    /// <c>package.loaded</c> ("cjson.decode", "cjson.safe.encode").
    /// </summary>
    private static string NameOf(JsonInstance instance, string function) => (instance.Safe ? SafeModuleName : ModuleName) + "." + function;

    /// <summary>The library's check of a settings call: at most <paramref name="count"/> arguments.</summary>
    private static void CheckArgumentCount(IntPtr l, int count, string name)
    {
        // Counts stack slots, so an explicit trailing nil is an argument too. With a limit of 1, a
        // call with (5, nil) is reported as bad argument 2, the first one too many.
        if (lua_gettop(l) > count) throw LuaScriptError.BadArgument(count + 1, name, "found too many arguments");
    }

    /// <summary>An integer setting: absent keeps <paramref name="current"/>; out of range is the library's error.</summary>
    private static int IntegerOption(IntPtr l, int index, string name, int current, int min, int max)
    {
        // A nil in the middle of the arguments therefore skips that setting without disturbing the
        // later ones.
        if (LuaArgs.IsNoneOrNil(l, index)) return current;
        long value = LuaArgs.CheckInteger(l, index, name);
        // The range is inclusive and is tested on the long, before the cast, so a value too large
        // for an int is refused rather than wrapped. The throw comes before the caller's
        // assignment, which leaves the old setting in place.
        if (value < min || value > max) throw LuaScriptError.BadArgument(index, name, $"expected integer between {min} and {max}");
        return (int)value;
    }

    /// <summary>
    /// No managed exception may leave an UnmanagedCallersOnly method, so the entry point does
    /// nothing but hand its body to Guard, and the body is free to throw. The other functions
    /// follow the same pairing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l) => LuaCallback.Guard(l, &EncodeBody);

    private static int EncodeBody(IntPtr l)
    {
        var instance = Instance(l);
        // An explicit nil counts as an argument: encode(nil) passes this test and reaches the
        // encoder, while encode() and encode(a, b) fail it.
        if (lua_gettop(l) != 1)
        {
            var count = LuaScriptError.BadArgument(1, NameOf(instance, "encode"), "expected 1 argument");
            if (!instance.Safe) throw count;
            return SafeFailure(l, count.Message);
        }
        try
        {
            // The encoder reads the value at stack index 1 and gets the two array metatables as
            // upvalue indices, so nothing extra is pushed for it. Its text ends up in
            // instance.Output.
            new LuaJsonEncoder(l, instance, UpvalueIndex(2), UpvalueIndex(3)).Encode(1);
        }
        catch (JsonEncodeException error)
        {
            // A script mistake: the message alone, at the script's line.
            if (!instance.Safe) throw new LuaScriptError(error.Message);
            return SafeFailure(l, error.Message);
        }
        // The text must become a Lua string before the buffer may be released, since the span
        // looks into that buffer.
        LuaStrings.Push(l, instance.Output.WrittenSpan);
        // The limit is 1,048,576 bytes and a buffer of exactly that capacity is still kept. With
        // encode_keep_buffer off, the buffer is released after each successful call whatever its
        // size.
        if (instance.Output.Capacity > KeptBufferLimit || !instance.Options.EncodeKeepBuffer)
            instance.Output.Release();
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => LuaCallback.Guard(l, &DecodeBody);

    private static int DecodeBody(IntPtr l)
    {
        var instance = Instance(l);
        ReadOnlySpan<byte> text;
        try
        {
            // Thrown inside the try so that both argument errors take one route: the filter below
            // catches them for a safe instance, and for a plain one they pass on to Guard.
            if (lua_gettop(l) != 1) throw LuaScriptError.BadArgument(1, NameOf(instance, "decode"), "expected 1 argument");
            text = LibraryArgs.CheckBytes(l, 1, NameOf(instance, "decode"));
        }
        catch (LuaScriptError error) when (instance.Safe)
        {
            return SafeFailure(l, error.Message);
        }
        var decoder = instance.Decoder;
        // The settings functions change only Options, so the limits are copied to the reused
        // decoder on each call; otherwise a new setting would have no effect.
        decoder.MaxDepth = instance.Options.DecodeMaxDepth;
        decoder.AllowInvalidNumbers = instance.Options.DecodeInvalidNumbers;
        // Remembered because a document that fails halfway can leave unfinished tables on the
        // stack.
        int top = lua_gettop(l);
        try
        {
            // The builder's allocations skip the GC transition, which needs the collector stopped.
            using var pause = LuaCollectorPause.Begin(l);
            var builder = instance.Builder;
            builder.Start(l, instance.Options.DecodeArrayWithArrayMetatable, UpvalueIndex(2));
            decoder.Decode(text, builder);
            builder.Finish();
        }
        catch (JsonDecodeException error)
        {
            // The pause is disposed when the try block is left, so the collector is no longer held
            // back by it when this handler runs.
            if (!instance.Safe) throw new LuaScriptError(error.Message);
            // Clears what the builder left behind before nil and the message are pushed.
            lua_settop(l, top);
            return SafeFailure(l, error.Message);
        }
        return 1;
    }

    /// <summary>
    /// Returning 2 makes Lua take the top two values, so whatever lies below them is ignored.
    /// </summary>
    private static int SafeFailure(IntPtr l, string message)
    {
        lua_pushnil(l);
        LuaStrings.Push(l, message);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr l) => LuaCallback.Guard(l, &NewBody);

    private static int NewBody(IntPtr l)
    {
        // Only the safe flag is inherited. The settings start from their defaults, not from the
        // values of the instance new() was called on, and the table is returned without being put
        // in package.loaded.
        PushInstance(LuaState.FromPointer(l), l, Instance(l).Safe);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeMaxDepth(IntPtr l) => LuaCallback.Guard(l, &EncodeMaxDepthBody);

    /// <summary>
    /// Like the other settings functions, it throws on a bad argument even when the instance is
    /// safe. Called without an argument it just reports the depth; 0 is refused.
    /// </summary>
    private static int EncodeMaxDepthBody(IntPtr l)
    {
        var instance = Instance(l);
        var options = instance.Options;
        var name = NameOf(instance, "encode_max_depth");
        CheckArgumentCount(l, 1, name);
        options.EncodeMaxDepth = IntegerOption(l, 1, name, options.EncodeMaxDepth, 1, int.MaxValue);
        lua_pushinteger(l, options.EncodeMaxDepth);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeMaxDepth(IntPtr l) => LuaCallback.Guard(l, &DecodeMaxDepthBody);

    /// <summary>
    /// At the upper bound, 100,000 levels of two slots each need 200,000 slots, a fifth of Lua's
    /// limit.
    /// </summary>
    private static int DecodeMaxDepthBody(IntPtr l)
    {
        var instance = Instance(l);
        var options = instance.Options;
        var name = NameOf(instance, "decode_max_depth");
        CheckArgumentCount(l, 1, name);
        // Each level holds two stack slots while it is built; Lua's stack stops at a million.
        options.DecodeMaxDepth = IntegerOption(l, 1, name, options.DecodeMaxDepth, 1, 100_000);
        lua_pushinteger(l, options.DecodeMaxDepth);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeNumberPrecision(IntPtr l) => LuaCallback.Guard(l, &EncodeNumberPrecisionBody);

    /// <summary>
    /// Accepts 1 to 16, so 17 is refused with "expected integer between 1 and 16" and the old
    /// precision stays.
    /// </summary>
    private static int EncodeNumberPrecisionBody(IntPtr l)
    {
        var instance = Instance(l);
        var options = instance.Options;
        var name = NameOf(instance, "encode_number_precision");
        CheckArgumentCount(l, 1, name);
        options.EncodeNumberPrecision = IntegerOption(l, 1, name, options.EncodeNumberPrecision, 1, 16);
        lua_pushinteger(l, options.EncodeNumberPrecision);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInvalidNumbers(IntPtr l) => LuaCallback.Guard(l, &EncodeInvalidNumbersBody);

    /// <summary>
    /// A setting with three states: "null" selects Null, true or "on" selects Literal, false or
    /// "off" selects Error.
    /// </summary>
    private static int EncodeInvalidNumbersBody(IntPtr l)
    {
        var instance = Instance(l);
        var options = instance.Options;
        var name = NameOf(instance, "encode_invalid_numbers");
        CheckArgumentCount(l, 1, name);
        if (!LuaArgs.IsNoneOrNil(l, 1))
        {
            // Has to be tested before CheckSwitch, which would reject "null" as an invalid option.
            if (lua_type(l, 1) == (int)KeraLua.LuaType.String && LuaStrings.Read(l, 1) == "null")
                options.EncodeInvalidNumbers = InvalidNumberEncoding.Null;
            else
                options.EncodeInvalidNumbers = CheckSwitch(l, 1, name) ? InvalidNumberEncoding.Literal : InvalidNumberEncoding.Error;
        }
        // The result has a form the function accepts, so a script can save it and pass it back
        // later to restore the setting.
        switch (options.EncodeInvalidNumbers)
        {
            case InvalidNumberEncoding.Null:
                LuaStrings.Push(l, "null");
                break;
            default:
                lua_pushboolean(l, options.EncodeInvalidNumbers == InvalidNumberEncoding.Literal ? 1 : 0);
                break;
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInvalidNumbers(IntPtr l) => LuaCallback.Guard(l, &DecodeInvalidNumbersBody);

    private static int DecodeInvalidNumbersBody(IntPtr l) =>
        Switch(l, "decode_invalid_numbers", static o => o.DecodeInvalidNumbers, static (o, on) => o.DecodeInvalidNumbers = on);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSparseArray(IntPtr l) => LuaCallback.Guard(l, &EncodeSparseArrayBody);

    /// <summary>
    /// Each argument is stored as soon as it has been checked, and an absent one keeps its setting:
    /// encode_sparse_array(nil, 4) changes the ratio alone. All three values in force are returned,
    /// in argument order.
    /// </summary>
    private static int EncodeSparseArrayBody(IntPtr l)
    {
        var instance = Instance(l);
        var options = instance.Options;
        var name = NameOf(instance, "encode_sparse_array");
        CheckArgumentCount(l, 3, name);
        options.EncodeSparseConvert = OptSwitch(l, 1, name, options.EncodeSparseConvert);
        options.EncodeSparseRatio = IntegerOption(l, 2, name, options.EncodeSparseRatio, 0, int.MaxValue);
        options.EncodeSparseSafe = IntegerOption(l, 3, name, options.EncodeSparseSafe, 0, int.MaxValue);
        lua_pushboolean(l, options.EncodeSparseConvert ? 1 : 0);
        lua_pushinteger(l, options.EncodeSparseRatio);
        lua_pushinteger(l, options.EncodeSparseSafe);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEmptyTableAsObject(IntPtr l) => LuaCallback.Guard(l, &EncodeEmptyTableAsObjectBody);

    private static int EncodeEmptyTableAsObjectBody(IntPtr l) =>
        Switch(l, "encode_empty_table_as_object", static o => o.EncodeEmptyTableAsObject, static (o, on) => o.EncodeEmptyTableAsObject = on);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeArrayWithArrayMt(IntPtr l) => LuaCallback.Guard(l, &DecodeArrayWithArrayMtBody);

    /// <summary>
    /// The option is handed to the builder at the start of each decode, so a change applies from
    /// the next document.
    /// </summary>
    private static int DecodeArrayWithArrayMtBody(IntPtr l) =>
        Switch(l, "decode_array_with_array_mt", static o => o.DecodeArrayWithArrayMetatable, static (o, on) => o.DecodeArrayWithArrayMetatable = on);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEscapeForwardSlash(IntPtr l) => LuaCallback.Guard(l, &EncodeEscapeForwardSlashBody);

    private static int EncodeEscapeForwardSlashBody(IntPtr l) =>
        Switch(l, "encode_escape_forward_slash", static o => o.EncodeEscapeForwardSlash, static (o, on) => o.EncodeEscapeForwardSlash = on);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeKeepBuffer(IntPtr l) => LuaCallback.Guard(l, &EncodeKeepBufferBody);

    /// <summary>
    /// Changing this leaves the present buffer alone; EncodeBody looks at the option once the next
    /// encode has succeeded.
    /// </summary>
    private static int EncodeKeepBufferBody(IntPtr l) =>
        Switch(l, "encode_keep_buffer", static o => o.EncodeKeepBuffer, static (o, on) => o.EncodeKeepBuffer = on);

    /// <summary>Reads and optionally sets an on/off setting, returning the value in force.</summary>
    private static int Switch(IntPtr l, string function, Func<JsonLibraryOptions, bool> get, Action<JsonLibraryOptions, bool> set)
    {
        var instance = Instance(l);
        var options = instance.Options;
        var name = NameOf(instance, function);
        CheckArgumentCount(l, 1, name);
        set(options, OptSwitch(l, 1, name, get(options)));
        // Read again after the store, so the script gets the new value, always as a boolean even
        // if it passed "on" or "off".
        lua_pushboolean(l, get(options) ? 1 : 0);
        return 1;
    }

    /// <summary>A setting switch: a boolean, or "on" / "off"; absent keeps <paramref name="current"/>.</summary>
    private static bool OptSwitch(IntPtr l, int index, string function, bool current) =>
        LuaArgs.IsNoneOrNil(l, index) ? current : CheckSwitch(l, index, function);

    private static bool CheckSwitch(IntPtr l, int index, string function)
    {
        // Booleans are taken first because the rest works on text. The match is exact and
        // case-sensitive: "on" gives true, while "On" is reported as invalid option 'On'.
        if (lua_type(l, index) == (int)KeraLua.LuaType.Boolean) return lua_toboolean(l, index) != 0;
        var text = LuaArgs.CheckString(l, index, function);
        return text switch
        {
            "on" => true,
            "off" => false,
            _ => throw LuaScriptError.BadArgument(index, function, $"invalid option '{text}'"),
        };
    }
}
