/*
 * Registers the "pb" module and carries out its functions on top of the schema, the encoder and
 * the decoder. Open creates one PbLibraryContext and binds it to each function as its first
 * upvalue, so they share one schema, one writer and one remembered message type. A call from Lua
 * enters a small unmanaged method, which hands its Body method to LuaCallback.Guard; the body
 * checks the arguments, does the work and returns the number of results it left on the stack.
 * Schema, value and wire errors become bad-argument errors for the script, except in pb.type,
 * where an unknown name gives no result. Whatever changes the schema must call ReleaseReplaced
 * afterwards, as load and clear do.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>
/// The script module "pb": protocol buffers against schemas loaded at run time.
/// <list type="bullet">
/// <item><c>pb.load(bytes)</c> loads a compiled schema (a serialized FileDescriptorSet) and returns true and
/// the number of types it added.</item>
/// <item><c>pb.encode(type, table)</c> returns the bytes; <c>pb.decode(type, bytes)</c> returns the table.</item>
/// <item><c>pb.types()</c>, <c>pb.type(name)</c>, <c>pb.fields(type)</c>, <c>pb.defaults(type)</c>,
/// <c>pb.enum(type, name_or_number)</c> and <c>pb.clear()</c> describe and manage what is loaded.</item>
/// </list>
/// Each state has its own schema, held by the module's functions.
/// </summary>
public static unsafe class PbLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "pb";

    private const string ContextKind = "tarnvale.pb";

    /// <summary>Places the module in <c>package.loaded</c>.</summary>
    public static void Open(LuaState state)
    {
        var l = state.Handle;
        // Remembered so that the finally block restores the caller's stack, whether or not a step
        // in between throws.
        int top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, 8);
            state.PushLoadedTable(l);
            lua_createtable(l, 0, 10);
            int module = lua_gettop(l);
            // Pushed once and then copied for each function. A context for each function would
            // leave encode without the types that load adds.
            ManagedUserData.Push(state, l, new PbLibraryContext(), ContextKind);
            int context = lua_gettop(l);
            Add(state, l, module, context, "load", &Load);
            // Called in loops: the wrapper for two arguments and one result, the cheapest there is.
            Add(state, l, module, context, "encode", &Encode, arity: 2);
            Add(state, l, module, context, "decode", &Decode, arity: 2);
            Add(state, l, module, context, "types", &Types);
            Add(state, l, module, context, "type", &TypeOf);
            Add(state, l, module, context, "fields", &Fields);
            Add(state, l, module, context, "defaults", &Defaults);
            Add(state, l, module, context, "enum", &EnumValue);
            Add(state, l, module, context, "clear", &Clear);
            // Drops the context, which the functions now hold as an upvalue, and leaves the module
            // on top with the loaded table just below it, as the -2 on the next line expects.
            lua_settop(l, module);
            LibraryClosures.SetField(l, -2, ModuleName);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// The copy of the context becomes the function's only upvalue, at position 1, where Context
    /// looks for it. An arity of -1 picks the general wrapper; any other value fixes the number of
    /// arguments.
    /// </summary>
    private static void Add(LuaState state, IntPtr l, int module, int context, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, int arity = -1)
    {
        lua_pushvalue(l, context);
        if (arity >= 0) LibraryClosures.PushWrappedFixed(state, l, function, 1, arity);
        else LibraryClosures.PushWrapped(state, l, function, 1);
        LibraryClosures.SetField(l, module, name);
    }

    private static PbLibraryContext Context(IntPtr l) => ManagedUserData.FromUpvalue<PbLibraryContext>(l, 1);

    /// <summary>
    /// Keeps only the message of the error and ties it to the argument at fault, counted from 1 as
    /// Lua does.
    /// </summary>
    private static LuaScriptError Fail(int argument, string function, Exception error) =>
        LuaScriptError.BadArgument(argument, function, error.Message);

    /// <summary>
    /// An exception must not pass from an unmanaged entry into the C code that called it, so the
    /// work sits in a separate body run through Guard. The other entries follow the same pattern.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l) => LuaCallback.Guard(l, &LoadBody);

    private static int LoadBody(IntPtr l)
    {
        var bytes = LibraryArgs.CheckBytes(l, 1, "pb.load");
        var context = Context(l);
        int added;
        try
        {
            added = context.Schema.Load(bytes);
        }
        catch (PbSchemaException error)
        {
            throw Fail(1, "pb.load", error);
        }
        // Reached only when the load succeeded, since a schema error leaves through the throw
        // above.
        context.ReleaseReplaced(l);
        lua_pushboolean(l, 1);
        lua_pushinteger(l, added);
        // Lua takes this many values from the top of the stack as the results, so the number must
        // match the pushes above.
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l) => LuaCallback.Guard(l, &EncodeBody);

    /// <summary>
    /// The type name is resolved before the table is checked, so when both arguments are bad the
    /// script hears about the first one.
    /// </summary>
    private static int EncodeBody(IntPtr l)
    {
        var context = Context(l);
        var type = MessageArgument(l, context, "pb.encode");
        LuaArgs.CheckType(l, 2, KeraLua.LuaType.Table, "pb.encode");
        var writer = context.Writer;
        // The writer is reused between calls. An encode that threw skipped the reset at the end
        // and left part of a message behind, which would otherwise come before this one.
        writer.Reset();
        try
        {
            PbEncoder.Encode(l, type, 2, writer);
        }
        catch (PbValueException error)
        {
            throw Fail(2, "pb.encode", error);
        }
        // The bytes must be handed to Lua before the reset, which discards what was written.
        LuaStrings.Push(l, writer.Written);
        writer.Reset();
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => LuaCallback.Guard(l, &DecodeBody);

    /// <summary>
    /// PbDecoder.Decode has to leave the finished table on top of the stack, since the body returns
    /// it as the single result.
    /// </summary>
    private static int DecodeBody(IntPtr l)
    {
        var context = Context(l);
        var type = MessageArgument(l, context, "pb.decode");
        var bytes = LibraryArgs.CheckBytes(l, 2, "pb.decode");
        try
        {
            PbDecoder.Decode(l, context, type, bytes);
        }
        catch (PbWireException error)
        {
            // The position is cut from the end of the text because the new exception is given the
            // offset separately: "bad value at byte 7" would become "bad value". The wire error's
            // text must contain " at byte", or the slice has no valid end.
            throw Fail(2, "pb.decode", new PbWireException($"malformed '{type.FullName}': {error.Message[..error.Message.LastIndexOf(" at byte", StringComparison.Ordinal)]}", error.Offset));
        }
        return 1;
    }

    /// <summary>
    /// Resolves the message type named by argument 1 for encode, decode, fields and defaults. A
    /// name the schema does not know becomes a bad-argument error under the calling function's
    /// name.
    /// </summary>
    private static PbMessageType MessageArgument(IntPtr l, PbLibraryContext context, string function)
    {
        // Scripts name the same few types over and over: the last one found is checked by its bytes
        // before the name is turned into a string and looked up.
        if (lua_type(l, 1) == (int)KeraLua.LuaType.String)
        {
            nuint length;
            byte* pointer = lua_tolstring_of_string(l, 1, &length);
            // The bytes are compared in place in Lua's memory, which holds because the argument
            // stays on the stack. An empty cache or another name falls through to the full lookup.
            if (context.LastType is { } last && new ReadOnlySpan<byte>(pointer, (int)length).SequenceEqual(context.LastTypeName)) return last;
        }
        var name = LuaArgs.CheckString(l, 1, function);
        try
        {
            var type = context.Schema.Message(name);
            // Stored under the name as the script gave it, since that is what the next call's
            // bytes are compared with. A failed lookup throws before this and leaves the
            // remembered type alone.
            context.RememberType(type, name);
            return type;
        }
        catch (PbSchemaException error)
        {
            throw Fail(1, function, error);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr l) => LuaCallback.Guard(l, &TypesBody);

    private static int TypesBody(IntPtr l)
    {
        // Map entry types exist only to describe map fields, so they are not listed. Ordinal
        // sorting makes the order the same for the same set of types, whatever the culture.
        var names = Context(l).Schema.Messages.Where(m => !m.IsMapEntry).Select(m => m.FullName).Order(StringComparer.Ordinal).ToList();
        LuaState.EnsureStack(l, 4);
        lua_createtable(l, names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            LuaStrings.Push(l, names[i]);
            // Takes the name off the stack again, so the list is back on top for the next turn.
            // Lua lists start at 1, hence i + 1.
            lua_rawseti(l, -2, i + 1);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr l) => LuaCallback.Guard(l, &TypeOfBody);

    /// <summary><c>pb.type(name)</c>: the full name and "message", "map" or "enum"; nothing when unknown.</summary>
    private static int TypeOfBody(IntPtr l)
    {
        var name = LuaArgs.CheckString(l, 1, "pb.type");
        var schema = Context(l).Schema;
        // Enums are tried first, by a test that answers yes or no. The message lookup reports an
        // unknown name only by throwing, and the catch below turns that into an empty result.
        if (schema.IsEnum(name))
        {
            LuaStrings.Push(l, schema.Enum(name).FullName);
            LuaStrings.Push(l, "enum");
            return 2;
        }
        try
        {
            var type = schema.Message(name);
            LuaStrings.Push(l, type.FullName);
            LuaStrings.Push(l, type.IsMapEntry ? "map" : "message");
            return 2;
        }
        catch (PbSchemaException)
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr l) => LuaCallback.Guard(l, &FieldsBody);

    /// <summary>
    /// <c>pb.fields(type)</c>: a list in number order of <c>{ name, number, type, label, packed, oneof, default }</c>;
    /// label is "optional", "required", "repeated" or "map".
    /// </summary>
    private static int FieldsBody(IntPtr l)
    {
        var type = MessageArgument(l, Context(l), "pb.fields");
        LuaState.EnsureStack(l, 8);
        lua_createtable(l, type.Fields.Length, 0);
        // Leaves the defaults table just above the result list, so the list is at defaults - 1 for
        // the rest of the method.
        PbLibraryContext.PushDefaultValues(l, type, sharedDefaultsOnly: false);
        int defaults = lua_gettop(l);
        for (int i = 0; i < type.Fields.Length; i++)
        {
            var field = type.Fields[i];
            lua_createtable(l, 0, 7);
            SetString(l, "name", field.Name);
            lua_pushinteger(l, field.Number);
            LibraryClosures.SetField(l, -2, "number");
            SetString(l, "type", field.TypeDisplayName);
            // A map field is also repeated, so the map test has to come first or the label would
            // be "repeated".
            SetString(l, "label", field.IsMap ? "map" : field.IsRepeated ? "repeated" : field.IsRequired ? "required" : "optional");
            lua_pushboolean(l, field.IsPacked ? 1 : 0);
            LibraryClosures.SetField(l, -2, "packed");
            if (field.OneofIndex >= 0) SetString(l, "oneof", type.OneofNames[field.OneofIndex]);
            LuaStrings.Push(l, field.NameUtf8);
            // Replaces the pushed name with its default. A field without one gives nil, and
            // setting nil adds no key, so "default" is simply missing from its entry.
            lua_rawget(l, defaults);
            LibraryClosures.SetField(l, -2, "default");
            // Stores the entry and pops it, which leaves the defaults table on top again for the
            // next field.
            lua_rawseti(l, defaults - 1, i + 1);
        }
        // Removes the defaults table, so that the list is on top as the one result.
        lua_settop(l, defaults - 1);
        return 1;
    }

    /// <summary>
    /// Expects the table to fill on top of the stack and leaves it there. Once the value is pushed,
    /// the table is at -2.
    /// </summary>
    private static void SetString(IntPtr l, string key, string value)
    {
        LuaStrings.Push(l, value);
        LibraryClosures.SetField(l, -2, key);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr l) => LuaCallback.Guard(l, &DefaultsBody);

    /// <summary><c>pb.defaults(type)</c>: a new table of every singular scalar field's default.</summary>
    private static int DefaultsBody(IntPtr l)
    {
        var type = MessageArgument(l, Context(l), "pb.defaults");
        // The same call supplies the "default" entries of pb.fields, so the two functions agree on
        // a type's defaults.
        PbLibraryContext.PushDefaultValues(l, type, sharedDefaultsOnly: false);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr l) => LuaCallback.Guard(l, &EnumValueBody);

    /// <summary><c>pb.enum(type, value)</c>: the number of a value's name, or the name of a number; nil when it has none.</summary>
    private static int EnumValueBody(IntPtr l)
    {
        var name = LuaArgs.CheckString(l, 1, "pb.enum");
        PbEnumType type;
        try
        {
            type = Context(l).Schema.Enum(name);
        }
        catch (PbSchemaException error)
        {
            throw Fail(1, "pb.enum", error);
        }
        // The real Lua type decides the direction, so the string "1" is looked up as a name and
        // not as the number 1.
        if (lua_type(l, 2) == (int)KeraLua.LuaType.String)
        {
            if (type.TryGetNumber(LuaArgs.CheckString(l, 2, "pb.enum"), out int number)) lua_pushinteger(l, number);
            else lua_pushnil(l);
            return 1;
        }
        long value = LuaArgs.CheckInteger(l, 2, "pb.enum");
        // Enum numbers are 32-bit. Without the range check the cast would wrap, and 4294967296
        // would find the name of 0.
        var found = value is >= int.MinValue and <= int.MaxValue ? type.NameOf((int)value) : null;
        LuaStrings.Push(l, found);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr l) => LuaCallback.Guard(l, &ClearBody);

    private static int ClearBody(IntPtr l)
    {
        var context = Context(l);
        context.Schema.Clear();
        // Runs after the schema is emptied, in the same order as in load, and is given the Lua
        // state because the context also keeps things there.
        context.ReleaseReplaced(l);
        return 0;
    }
}
