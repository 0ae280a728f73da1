/*
 * Turns protobuf wire bytes into Lua tables, working directly on the Lua stack. Decode reads tag
 * after tag and dispatches on the field found; PushValue and PushScalar each leave one value on
 * the stack for the caller to store, and a message value goes back into Decode one level deeper.
 * Map entries take their own path through DecodeMapEntry, which writes into the map's table. The
 * code relies on absolute stack slots: the table, its key list just above it, then the lists of
 * repeated fields as they first appear.
 */
using System.Runtime.CompilerServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>
/// Builds the table of a message from its bytes. Only fields on the wire are set; the others read
/// their defaults through the message type's shared defaults table (<c>__index</c>), so
/// <c>rawget</c> still tells whether a proto2 field was sent. Repeated and map fields that were
/// not sent are empty tables. Unknown fields are skipped. Fields are set raw into room the new table
/// was made with, keyed by the type's list of interned field names.
/// </summary>
[SkipLocalsInit]
internal static unsafe class PbDecoder
{
    /// <summary>Messages nested deeper than this are refused rather than risk the stack.</summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Leaves exactly one new value, the message's table, on top of the stack. The base offset
    /// places this data within the outer message, so that nested readers can report positions
    /// there.
    /// </summary>
    public static void Decode(IntPtr l, PbLibraryContext context, PbMessageType type, ReadOnlySpan<byte> data, int baseOffset = 0, int depth = 0)
    {
        var reader = new PbReader(data, baseOffset);
        // The outermost message has depth 0, so depth 100 is still decoded and 101 is refused,
        // before anything is pushed.
        if (depth > MaxDepth) throw new PbWireException($"message nested more than {MaxDepth} levels deep", reader.Offset);
        var fields = type.Fields;
        LuaState.EnsureStack(l, 8);
        // Room for every field, so each field is stored without growing the table (and so without a
        // GC transition): a field sent twice replaces its value, and a oneof clears only a key it set.
        lua_createtable(l, 0, fields.Length);
        int table = lua_gettop(l);
        context.PushDefaults(l, type);
        lua_setmetatable_without_gc(l, table);
        PbLibraryContext.PushKeys(l, type);
        // Holds only because setting the metatable pops the defaults table and PushKeys then
        // pushes a single value.
        int keys = table + 1;

        // Stack slot of each repeated field's list once it exists, and the array room it was made with.
        int listCount = type.RepeatedFields.Length == 0 ? 0 : fields.Length;
        Span<int> lists = listCount <= 64 ? stackalloc int[listCount] : new int[listCount];
        // SkipLocalsInit leaves stackalloc memory unzeroed, and 0 must mean "no list yet", which
        // works because absolute stack slots start at 1. The rooms need no clearing: each is
        // written when its list is made, before it is read.
        lists.Clear();
        Span<int> listRooms = listCount <= 64 ? stackalloc int[listCount] : new int[listCount];
        int oneofs = type.OneofNames.Count;
        // For each oneof, the key-list slot (field index + 1) of the member now set, or 0 for
        // none.
        Span<int> oneofSet = oneofs <= 16 ? stackalloc int[oneofs] : new int[oneofs];
        oneofSet.Clear();

        while (!reader.AtEnd)
        {
            ulong tag = reader.Varint();
            int number = reader.CheckNumber(tag);
            // The low three bits of a tag are the wire type and the rest the field number: 0x12 is
            // field 2, length-delimited.
            var wire = (PbWireType)(tag & 7);
            var field = type.FieldByNumber(number);
            if (field is null || wire == PbWireType.EndGroup)
            {
                if (wire == PbWireType.EndGroup) throw new PbWireException("end of a group that was not started", reader.Offset);
                reader.Skip(wire, number, 32);
                continue;
            }
            int fieldIndex = field.Index;
            if (!field.IsRepeated)
            {
                // A single field sent with another wire type is skipped like an unknown one,
                // leaving the table untouched.
                if (wire != field.WireType)
                {
                    reader.Skip(wire, number, 32);
                    continue;
                }
                if (field.OneofIndex >= 0)
                {
                    ref int set = ref oneofSet[field.OneofIndex];
                    // The last member sent wins. If index 1 was set and index 3 arrives, key slot
                    // 2 is set to nil and the record becomes 4; the same member sent again just
                    // has its value replaced.
                    if (set != 0 && set != fieldIndex + 1)
                    {
                        lua_rawgeti(l, keys, set);
                        lua_pushnil(l);
                        lua_rawset_preallocated(l, table);
                    }
                    set = fieldIndex + 1;
                }
                // The key goes first because the raw set expects the key below the value.
                lua_rawgeti(l, keys, fieldIndex + 1);
                PushValue(l, context, field, ref reader, depth, keys);
                lua_rawset_preallocated(l, table);
                continue;
            }
            ref int list = ref lists[fieldIndex];
            if (list == 0)
            {
                // Only a packed run tells its element count in advance. Counting must leave the
                // reader where it is, since the same run is read in full below.
                int room = wire == PbWireType.LengthDelimited && field.IsPackable && !field.IsMap ? reader.PackedCount(field.WireType) : 0;
                LuaState.EnsureStack(l, 4);
                lua_createtable(l, room, 0);
                // The list stays in this slot until the end of the message, so later elements
                // reach it without a table lookup. It is stored in the message at once, and stays
                // there empty if the element turns out to be skipped.
                list = lua_gettop(l);
                listRooms[fieldIndex] = room;
                lua_rawgeti(l, keys, fieldIndex + 1);
                lua_pushvalue(l, list);
                lua_rawset_preallocated(l, table);
            }
            if (field.IsMap)
            {
                if (wire != PbWireType.LengthDelimited) { reader.Skip(wire, number, 32); continue; }
                var entry = reader.LengthDelimited(out int entryOffset);
                DecodeMapEntry(l, context, field.MessageType!, entry, entryOffset, depth, list);
            }
            else if (wire == PbWireType.LengthDelimited && field.IsPackable)
            {
                var run = reader.LengthDelimited(out int runOffset);
                var inner = new PbReader(run, runOffset);
                // Continues from the current length, so several runs, or runs mixed with single
                // elements, add up to one list.
                long n = (long)lua_rawlen(l, list);
                int room = listRooms[fieldIndex];
                while (!inner.AtEnd)
                {
                    PushScalar(l, field, ref inner, keys);
                    // The room covers the first run only. After a first run of 3, a second run of
                    // 2 writes elements 4 and 5 through the call that can grow the table.
                    if (++n <= room) lua_rawseti_preallocated(l, list, n);
                    else lua_rawseti(l, list, n);
                }
            }
            else if (wire == field.WireType)
            {
                PushValue(l, context, field, ref reader, depth, keys);
                // The list's slot is absolute, so the value just pushed does not shift it.
                lua_rawseti(l, list, (long)lua_rawlen(l, list) + 1);
            }
            else reader.Skip(wire, number, 32);
        }

        foreach (int i in type.RepeatedFields)
        {
            if (lists[i] != 0) continue;
            lua_rawgeti(l, keys, i + 1);
            lua_createtable(l, 0, 0);
            lua_rawset_preallocated(l, table);
        }
        // Drops the key list and all lists, leaving the table on top as callers expect.
        lua_settop(l, table);
    }

    /// <summary>
    /// Reads an entry as a small message with the key in field 1 and the value in field 2, in any
    /// order, and stores the pair in the map's table. The stack ends as it began.
    /// </summary>
    private static void DecodeMapEntry(IntPtr l, PbLibraryContext context, PbMessageType entry, ReadOnlySpan<byte> data, int baseOffset, int depth, int map)
    {
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        LuaState.EnsureStack(l, 6);
        // Starting from the zero value means an entry without a key is stored under 0, false or an
        // empty string.
        PushZero(l, keyField);
        int key = lua_gettop(l);
        lua_pushnil(l);
        int value = key + 1;
        var reader = new PbReader(data, baseOffset);
        while (!reader.AtEnd)
        {
            ulong tag = reader.Varint();
            int number = reader.CheckNumber(tag);
            var wire = (PbWireType)(tag & 7);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field is null || wire != field.WireType)
            {
                reader.Skip(wire, number, 32);
                continue;
            }
            // The key list at hand belongs to the outer message type, so 0 is passed and enum
            // values are pushed by name instead.
            PushValue(l, context, field, ref reader, depth, keys: 0);
            // Overwriting the reserved slot lets the last occurrence of a key or value win.
            lua_copy(l, -1, number == 1 ? key : value);
            lua_pop(l, 1);
        }
        // Nil can only mean that no value was sent, as a decoded false is still a boolean. A
        // missing message value is decoded from no bytes, which gives a table with its defaults
        // and empty lists.
        if (lua_type(l, value) == (int)KeraLua.LuaType.Nil)
        {
            if (valueField.Type == PbFieldType.Message) Decode(l, context, valueField.MessageType!, [], reader.Offset, depth + 1);
            else PushZero(l, valueField);
            lua_copy(l, -1, value);
            lua_pop(l, 1);
        }
        // Pops both slots; an entry with a key already present replaces the earlier one.
        lua_rawset(l, map);
    }

    /// <summary>Pushes one value; <paramref name="keys"/> is the stack slot of the message type's key list, or 0 where none is at hand (map entries).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushValue(IntPtr l, PbLibraryContext context, PbField field, ref PbReader reader, int depth, int keys)
    {
        switch (field.Type)
        {
            case PbFieldType.String:
            case PbFieldType.Bytes:
                LuaStrings.Push(l, reader.LengthDelimited(out _));
                break;
            case PbFieldType.Message:
            {
                var nested = reader.LengthDelimited(out int offset);
                Decode(l, context, field.MessageType!, nested, offset, depth + 1);
                break;
            }
            default:
                PushScalar(l, field, ref reader, keys);
                break;
        }
    }

    /// <summary>
    /// Reads one number, boolean or enum for both single fields and packed runs, and pushes one
    /// value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushScalar(IntPtr l, PbField field, ref PbReader reader, int keys)
    {
        switch (field.Type)
        {
            // Keeps the low 32 bits: a negative int32 travels as a sign-extended 64-bit varint, so
            // the cast gives -1 back for all ones.
            case PbFieldType.Int32: lua_pushinteger(l, (int)reader.Varint()); break;
            case PbFieldType.Int64:
            case PbFieldType.UInt64: lua_pushinteger(l, (long)reader.Varint()); break;
            // The unsigned cast keeps large values positive: 4294967295 does not become -1.
            case PbFieldType.UInt32: lua_pushinteger(l, (uint)reader.Varint()); break;
            case PbFieldType.SInt32:
            {
                uint v = (uint)reader.Varint();
                // Undoes zigzag coding, where the lowest bit is the sign: 3 gives 1 ^ -1 = -2, and
                // 4 gives 2 ^ 0 = 2.
                lua_pushinteger(l, (int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case PbFieldType.SInt64:
            {
                ulong v = reader.Varint();
                lua_pushinteger(l, (long)(v >> 1) ^ -(long)(v & 1));
                break;
            }
            case PbFieldType.Fixed32: lua_pushinteger(l, reader.Fixed32()); break;
            case PbFieldType.SFixed32: lua_pushinteger(l, (int)reader.Fixed32()); break;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64: lua_pushinteger(l, (long)reader.Fixed64()); break;
            case PbFieldType.Bool: lua_pushboolean(l, reader.Varint() != 0 ? 1 : 0); break;
            case PbFieldType.Float: lua_pushnumber(l, BitConverter.UInt32BitsToSingle(reader.Fixed32())); break;
            case PbFieldType.Double: lua_pushnumber(l, BitConverter.UInt64BitsToDouble(reader.Fixed64())); break;
            case PbFieldType.Enum:
            {
                int number = (int)reader.Varint();
                // Names of known enum numbers sit in the key list from EnumKeyBase on, so they are
                // fetched without making the string again. Slot 0 means the number has no entry.
                int slot = keys != 0 ? field.EnumType!.SlotOf(number) : 0;
                if (slot != 0) lua_rawgeti(l, keys, field.EnumKeyBase + slot);
                else PushEnum(l, field.EnumType!, number);
                break;
            }
            default:
                throw new PbWireException($"field '{field.Name}' cannot be packed", reader.Offset);
        }
    }

    private static void PushEnum(IntPtr l, PbEnumType type, int number)
    {
        var name = type.NameOf(number);
        // A number without a name is pushed as an integer, so the value is not lost.
        if (name is null) lua_pushinteger(l, number);
        else LuaStrings.Push(l, name);
    }

    /// <summary>Pushes the zero value of a scalar field (a map key or value that was left out).</summary>
    public static void PushZero(IntPtr l, PbField field)
    {
        switch (field.Type)
        {
            case PbFieldType.String:
            case PbFieldType.Bytes: LuaStrings.Push(l, ReadOnlySpan<byte>.Empty); break;
            case PbFieldType.Bool: lua_pushboolean(l, 0); break;
            case PbFieldType.Float:
            case PbFieldType.Double: lua_pushnumber(l, 0); break;
            // An enum's zero value is its FirstNumber, which need not be 0.
            case PbFieldType.Enum: PushEnum(l, field.EnumType!, field.EnumType!.FirstNumber); break;
            case PbFieldType.Message: lua_pushnil(l); break;
            default: lua_pushinteger(l, 0); break;
        }
    }
}
