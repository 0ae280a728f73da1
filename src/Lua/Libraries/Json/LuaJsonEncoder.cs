/*
 * Walks a Lua value on the stack recursively and appends its JSON text to the instance's output
 * buffer. Encode clears the buffer and hands the root to EncodeValue, which writes scalars itself
 * and passes tables to EncodeTable. That method picks array or object form, and both forms call
 * EncodeValue again for their members. Completed methods leave the Lua stack at the height they
 * found it, which the lua_next loops depend on. Values JSON cannot hold raise JsonEncodeException,
 * leaving partial text in the buffer.
 */
using System.Buffers;
using KeraLua;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Writes a Lua value as JSON. Tables are read raw (metamethods are not called). A table is an array
/// when all its keys are positive integers and it is not too sparse, or when it carries
/// <c>cjson.array_mt</c> / <c>cjson.empty_array_mt</c>; anything else is an object, with number keys
/// written as strings. An empty table is an object unless the options say otherwise.
/// </summary>
internal sealed unsafe class LuaJsonEncoder(IntPtr l, JsonInstance instance, int arrayMetatable, int emptyArrayMetatable)
{
    private readonly JsonLibraryOptions options = instance.Options;
    private readonly ArrayBufferWriter<byte> output = instance.Output;

    /// <summary>Encodes the value at <paramref name="index"/> into the instance's output buffer.</summary>
    /// <exception cref="JsonEncodeException">The value has a part JSON cannot hold.</exception>
    public void Encode(int index)
    {
        output.ResetWrittenCount();
        // The index is made absolute because a relative one would point elsewhere as soon as the
        // walk pushes a key or value.
        EncodeValue(lua_absindex(l, index), 0);
    }

    private void Write(ReadOnlySpan<byte> text) => output.Write(text);

    private void EncodeValue(int index, int depth)
    {
        switch ((LuaType)lua_type(l, index))
        {
            case LuaType.Nil:
                Write("null"u8);
                break;
            case LuaType.Boolean:
                Write(lua_toboolean(l, index) != 0 ? "true"u8 : "false"u8);
                break;
            case LuaType.Number:
                EncodeNumber(index);
                break;
            case LuaType.String:
            {
                nuint length;
                // The type is already String, so nothing is converted in place; the bytes belong
                // to Lua and are read while the value is still on the stack.
                byte* text = lua_tolstring(l, index, &length);
                JsonStringWriter.Write(output, new ReadOnlySpan<byte>(text, checked((int)length)), options.EncodeEscapeForwardSlash);
                break;
            }
            case LuaType.Table:
                EncodeTable(index, depth + 1);
                break;
            case LuaType.LightUserData:
            {
                var pointer = lua_touserdata(l, index);
                // The zero pointer is what LuaJsonBuilder pushes for a JSON null, so decoded nulls
                // encode back as null.
                if (pointer == IntPtr.Zero) Write("null"u8);
                else if (pointer == instance.EmptyArray) Write("[]"u8);
                else throw new JsonEncodeException("Cannot serialise userdata: type not supported (only cjson.null and cjson.empty_array)");
                break;
            }
            default:
                throw new JsonEncodeException($"Cannot serialise {LuaArgs.TypeName(l, index)}: type not supported");
        }
    }

    private void EncodeNumber(int index)
    {
        // Integers skip the precision setting: 9007199254740992 is written in full, while the same
        // value held as a float gives 9.007199254741e+15 at 14 digits.
        if (lua_isinteger(l, index) != 0)
        {
            JsonNumberFormatter.WriteInteger(output, lua_tointegerx(l, index, null));
            return;
        }
        WriteFloat(lua_tonumberx(l, index, null));
    }

    private void WriteFloat(double value)
    {
        if (!double.IsFinite(value))
        {
            switch (options.EncodeInvalidNumbers)
            {
                case InvalidNumberEncoding.Null:
                    Write("null"u8);
                    return;
                case InvalidNumberEncoding.Error:
                    throw new JsonEncodeException("Cannot serialise number: must not be NaN or Inf");
                default:
                    // JavaScript's spellings, which lenient JSON readers (this one included) accept.
                    Write(double.IsNaN(value) ? "NaN"u8 : value < 0 ? "-Infinity"u8 : "Infinity"u8);
                    return;
            }
        }
        JsonNumberFormatter.WriteFloat(output, value, options.EncodeNumberPrecision);
    }

    private void EncodeTable(int index, int depth)
    {
        // The root table has depth 1, so with a limit of 1000 the 1001st nested table throws.
        if (depth > options.EncodeMaxDepth)
            throw new JsonEncodeException($"Cannot serialise, excessive nesting ({depth})");
        // The configured limit may exceed what this thread's stack can hold, and .NET cannot catch
        // a stack overflow, so it is turned into an ordinary exception first.
        if (!System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new JsonEncodeException($"Cannot serialise, excessive nesting ({depth}) for the thread's stack");
        // Each open level keeps its key and value on the Lua stack during the recursion, so room
        // is claimed per table.
        LuaState.EnsureStack(l, 4);

        if (lua_getmetatable(l, index) != 0)
        {
            bool isArray = lua_rawequal(l, -1, arrayMetatable) != 0;
            bool isEmptyArray = lua_rawequal(l, -1, emptyArrayMetatable) != 0;
            lua_pop(l, 1);
            // The array marker forces array form over indexes 1 to the raw length, leaving out
            // other keys. The empty-array marker counts only while the table has no entries;
            // otherwise the keys decide.
            if (isArray || (isEmptyArray && IsEmpty(index)))
            {
                EncodeArray(index, lua_rawlen(l, index), depth);
                return;
            }
        }

        long length = ArrayLength(index, out bool isEmpty);
        if (isEmpty)
            Write(options.EncodeEmptyTableAsObject ? "{}"u8 : "[]"u8);
        else if (length > 0)
            EncodeArray(index, length, depth);
        else
            EncodeObject(index, depth);
    }

    private bool IsEmpty(int index)
    {
        lua_pushnil(l);
        if (lua_next(l, index) == 0) return true;
        // A successful lua_next leaves a key and a value, whereas at the end it leaves nothing.
        lua_pop(l, 2);
        return false;
    }

    /// <summary>The array length when every key is a positive integer and the table is dense enough; 0 for an object.</summary>
    private long ArrayLength(int index, out bool isEmpty)
    {
        long max = 0;
        long items = 0;
        isEmpty = true;
        bool isArray = true;
        lua_pushnil(l);
        while (lua_next(l, index) != 0)
        {
            isEmpty = false;
            lua_pop(l, 1);
            long key = 0;
            int isInteger = 0;
            // The type test comes first because lua_tointegerx also converts numeric strings,
            // which would make the string key "1" pass for an array index.
            if (lua_type(l, -1) == (int)LuaType.Number) key = lua_tointegerx(l, -1, &isInteger);
            if (isInteger == 0 || key < 1)
            {
                // Keep walking only to know the table is not empty; it is an object.
                isArray = false;
                lua_pop(l, 1);
                break;
            }
            max = Math.Max(max, key);
            items++;
        }
        if (!isArray || isEmpty) return 0;

        // With a safe index of 10 and a ratio of 2, keys 1 and 11 are sparse (11 > 10 and 11 > 2 *
        // 2), but keys 1 and 10 are not. A ratio of zero or less turns the check off.
        if (max > options.EncodeSparseSafe && max > items * (long)options.EncodeSparseRatio && options.EncodeSparseRatio > 0)
        {
            if (options.EncodeSparseConvert) return 0;
            throw new JsonEncodeException("Cannot serialise table: excessively sparse array");
        }
        // The largest key is the length, so holes are included.
        return max;
    }

    private void EncodeArray(int index, long length, int depth)
    {
        Write("["u8);
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) Write(","u8);
            // A hole reads as nil and is written as null, keeping later elements in position: keys
            // 1 and 3 give three elements.
            lua_rawgeti(l, index, i);
            EncodeValue(lua_gettop(l), depth);
            lua_pop(l, 1);
        }
        Write("]"u8);
    }

    private void EncodeObject(int index, int depth)
    {
        Write("{"u8);
        bool first = true;
        lua_pushnil(l);
        while (lua_next(l, index) != 0)
        {
            if (!first) Write(","u8);
            first = false;
            int keyType = lua_type(l, -2);
            if (keyType == (int)LuaType.String)
            {
                nuint length;
                byte* key = lua_tolstring(l, -2, &length);
                JsonStringWriter.Write(output, new ReadOnlySpan<byte>(key, checked((int)length)), options.EncodeEscapeForwardSlash);
            }
            else if (keyType == (int)LuaType.Number)
            {
                // Formatted from the value: converting the key slot in place would derail lua_next.
                Write("\""u8);
                if (lua_isinteger(l, -2) != 0) JsonNumberFormatter.WriteInteger(output, lua_tointegerx(l, -2, null));
                else WriteFloat(lua_tonumberx(l, -2, null));
                Write("\""u8);
            }
            else
            {
                throw new JsonEncodeException("Cannot serialise table: table key must be a number or string");
            }
            Write(":"u8);
            EncodeValue(lua_gettop(l), depth);
            // Only the value is popped; lua_next needs the key to find the following entry.
            lua_pop(l, 1);
        }
        Write("}"u8);
    }
}
