/*
 * Turns a Lua table into protobuf bytes by pairing each field of a message type with a stack slot
 * and writing the filled slots in field order. Encode is the entry and the recursion point: it
 * fills the slots by lookup or by walk, then sends each value to the map, repeated or single-value
 * path, all of which end in WriteValue. WriteValue calls Encode again for a nested message, with
 * the depth raised by one. The Lua stack and the PbWriter are shared down the whole recursion, so
 * each level drops its slots before it returns, and lengths are opened and closed in pairs. A
 * value of the wrong type or range ends the whole encode with a PbValueException that names the
 * field.
 */
using System.Runtime.CompilerServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using LuaType = KeraLua.LuaType;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>
/// Writes a script table as a message: fields in number order, read raw (metatables, such as the
/// defaults of a decoded message, are not consulted). Implicit-presence proto3 fields holding their
/// zero value are left out, as every protobuf writer does.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>Tables nested deeper than this are refused (a table that contains itself would recurse forever).</summary>
    public const int MaxDepth = 100;

    // Types with up to this many fields are read field by field; larger ones by walking the table.
    private const int LookupLimit = 32;

    /// <summary>
    /// The outermost message has depth 0, so depth 100 still passes and depth 101 throws. The
    /// message's bytes are appended without a length of their own; a caller that nests it opens and
    /// closes the length around this call.
    /// </summary>
    public static void Encode(IntPtr l, PbMessageType type, int table, PbWriter writer, int depth = 0)
    {
        if (depth > MaxDepth) throw new PbValueException($"message nested more than {MaxDepth} levels deep (does a table contain itself?)");
        var fields = type.Fields;
        // One slot for each field, plus room for the key list, the walk's key and value, or the
        // entry being written. Each nested message reserves its own share when it gets here.
        LuaState.EnsureStack(l, fields.Length + 8);
        // A relative index would point elsewhere as soon as the slots are pushed, so it is made
        // absolute first.
        table = lua_absindex(l, table);

        // The value of field i will sit at slots + i. With 4 values on the stack, slots is 5 and
        // the field with Index 2 is read from position 7. Both readers must leave exactly this
        // layout.
        int slots = lua_gettop(l) + 1;
        if (fields.Length <= LookupLimit) ReadByLookup(l, type, table);
        else ReadByWalk(l, type, table, slots);

        int oneofs = type.OneofNames.Count;
        // Holds, for each oneof, the Index of the member already seen plus one, so that 0 can mean
        // none yet. Small counts stay on the stack and spare an allocation for each message.
        Span<int> oneofSet = oneofs == 0 ? [] : oneofs <= 16 ? stackalloc int[oneofs] : new int[oneofs];
        foreach (var field in fields)
        {
            int value = slots + field.Index;
            var luaType = (LuaType)lua_type(l, value);
            // Nil stands for a key the table does not have. The check comes before the oneof test,
            // so an absent member does not count as set.
            if (luaType == LuaType.Nil)
            {
                if (field.IsRequired) throw new PbValueException($"required field '{field.Name}' of '{type.FullName}' is missing");
                continue;
            }
            if (field.OneofIndex >= 0)
            {
                // Taken by reference, so the assignment below updates the array. If the field with
                // Index 0 is set, 1 is stored; a second member then finds 1 and names Fields[0] in
                // the error.
                ref int set = ref oneofSet[field.OneofIndex];
                if (set != 0)
                    throw new PbValueException($"oneof '{type.OneofNames[field.OneofIndex]}' of '{type.FullName}' has both '{type.Fields[set - 1].Name}' and '{field.Name}' set");
                set = field.Index + 1;
            }
            // Maps are tested first because a map field is also repeated and would otherwise be
            // written as a list. Only the last branch leaves out zeros: a field with presence is
            // written even when it is zero, since its being set carries meaning.
            if (field.IsMap) WriteMap(l, type, field, value, writer, depth);
            else if (field.IsRepeated) WriteRepeated(l, type, field, value, writer, depth);
            else if (field.HasPresence || !IsZero(l, field, value, luaType))
            {
                // The tag is the field number shifted left by 3 with the wire type in the low
                // bits: field 2 holding a string gives (2 << 3) | 2 = 18.
                writer.Tag(field.Tag(field.WireType));
                WriteValue(l, type, field, value, writer, depth);
            }
        }
        // Drops the field slots, so the stack is as high as on entry. WriteValue's callers rely on
        // this: their indices and pops still have to fit after a nested message.
        lua_settop(l, slots - 1);
    }

    /// <summary>
    /// Leaves each field's value in its slot from the top of the stack on, read raw by the interned
    /// name from the type's key list: two calls a field, none of which makes a string or allocates.
    /// </summary>
    private static void ReadByLookup(IntPtr l, PbMessageType type, int table)
    {
        // The key list lands at the first slot position and the values one above their places.
        // Removing it at the end shifts each value down by one, which puts field i at slots + i.
        PbLibraryContext.PushKeys(l, type);
        int keys = lua_gettop(l);
        for (int i = 1; i <= type.Fields.Length; i++)
        {
            // Pushes the field's name, which lua_rawget then replaces with the table's value for
            // it, or nil. Each turn thus adds exactly one value.
            lua_rawgeti(l, keys, i);
            lua_rawget(l, table);
        }
        lua_remove(l, keys);
    }

    /// <summary>
    /// As <see cref="ReadByLookup"/>, for types with many fields, of which a table sets few: one raw walk
    /// over the table drops each field's value into its slot. Nothing runs during the walk, so the
    /// table cannot change under it.
    /// </summary>
    private static void ReadByWalk(IntPtr l, PbMessageType type, int table, int slots)
    {
        var fields = type.Fields;
        // Raising the top fills the slots with nil, so fields the walk does not meet read as
        // absent. The nil pushed next is the key that starts the walk.
        lua_settop(l, slots + fields.Length - 1);
        lua_pushnil(l);
        // Kept on the type and carried from one encode to the next. It is only a hint: a guess
        // counts once its name matches the key's bytes, so a stale entry costs a lookup and cannot
        // misplace a value.
        var walkOrder = type.WalkOrder;
        int position = 0;
        while (lua_next_unchanged(l, table) != 0)
        {
            // Keys of other types cannot name a field and are passed over, as are string keys that
            // match no field. They still advance the position, to keep it in step with the table's
            // order.
            if (lua_type(l, -2) == (int)LuaType.String)
            {
                nuint length;
                var key = new ReadOnlySpan<byte>(lua_tolstring_of_string(l, -2, &length), checked((int)length));
                // Tables built alike walk alike: try the field found at this step last time first.
                int guess = position < walkOrder.Length ? walkOrder[position] : -1;
                int found = guess >= 0 && key.SequenceEqual(fields[guess].NameUtf8) ? guess : type.FieldByName(key)?.Index ?? -1;
                if (position < walkOrder.Length) walkOrder[position] = found;
                // Copies into the slot without moving the top, so the pop below removes the value
                // and leaves the key that the next step needs.
                if (found >= 0) lua_copy(l, -1, slots + found);
            }
            position++;
            lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Elements 1 up to the raw length are written, zeros included, because leaving one out would
    /// shift those after it. An empty list writes nothing, not even a tag.
    /// </summary>
    private static void WriteRepeated(IntPtr l, PbMessageType owner, PbField field, int list, PbWriter writer, int depth)
    {
        if (lua_type(l, list) != (int)LuaType.Table) throw Mismatch(l, owner, field, list, "table (a list)");
        long count = (long)lua_rawlen(l, list);
        if (count == 0) return;
        if (field.IsPacked)
        {
            // A packed run has one tag of the length-delimited kind, whatever the element's own
            // wire type, then the bare values. The list 1, 2, 3 of an int32 field numbered 4
            // becomes 22 03 01 02 03 in hex.
            writer.Tag(field.Tag(PbWireType.LengthDelimited));
            int slot = writer.BeginLength();
            for (long i = 1; i <= count; i++)
            {
                lua_rawgeti(l, list, i);
                // A nil element needs no check of its own here: the type checks under WriteValue
                // refuse it.
                WriteValue(l, owner, field, lua_gettop(l), writer, depth);
                lua_pop(l, 1);
            }
            writer.EndLength(slot);
            return;
        }
        uint tag = field.Tag(field.WireType);
        for (long i = 1; i <= count; i++)
        {
            // Checked before the tag is written, so the error can give the element's position.
            if (lua_rawgeti(l, list, i) == (int)LuaType.Nil)
                throw new PbValueException($"field '{field.Name}' of '{owner.FullName}': element {i} is nil (a list may not have holes)");
            writer.Tag(tag);
            WriteValue(l, owner, field, lua_gettop(l), writer, depth);
            lua_pop(l, 1);
        }
    }

    /// <summary>
    /// Each pair is written as a small message with the key as field 1 and the value as field 2, in
    /// the order lua_next gives. For a map of string to int32 numbered 3, the pair a = 1 becomes 1A
    /// 05 0A 01 61 10 01 in hex.
    /// </summary>
    private static void WriteMap(IntPtr l, PbMessageType owner, PbField field, int map, PbWriter writer, int depth)
    {
        if (lua_type(l, map) != (int)LuaType.Table) throw Mismatch(l, owner, field, map, "table (a map)");
        var entry = field.MessageType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        uint tag = field.Tag(PbWireType.LengthDelimited);
        lua_pushnil(l);
        while (lua_next(l, map) != 0)
        {
            writer.Tag(tag);
            int slot = writer.BeginLength();
            // A copy of the key: converting the slot lua_next reads would derail the walk.
            lua_pushvalue(l, -2);
            WriteEntryField(l, entry, keyField, writer, depth);
            // Removes the key's copy, which brings the pair's value back to the top, where
            // WriteEntryField expects it.
            lua_pop(l, 1);
            WriteEntryField(l, entry, valueField, writer, depth);
            writer.EndLength(slot);
            // Pops the value but keeps the key, from which lua_next finds the next pair.
            lua_pop(l, 1);
        }
    }

    /// <summary>Writes the key or value on top of the stack; zero values of proto3 entries are left out, as for any field.</summary>
    private static void WriteEntryField(IntPtr l, PbMessageType entry, PbField field, PbWriter writer, int depth)
    {
        int index = lua_gettop(l);
        if (!field.HasPresence && IsZero(l, field, index, (LuaType)lua_type(l, index))) return;
        writer.Tag(field.Tag(field.WireType));
        WriteValue(l, entry, field, index, writer, depth);
    }

    /// <summary>
    /// A value of the wrong Lua type answers false, never an error. The field then goes on to
    /// WriteValue, which raises the error; answering true would drop the bad value silently.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsZero(IntPtr l, PbField field, int index, LuaType luaType)
    {
        switch (field.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                return luaType == LuaType.String && lua_rawlen(l, index) == 0;
            case PbFieldType.Bool:
                return luaType == LuaType.Boolean && lua_toboolean(l, index) == 0;
            case PbFieldType.Float or PbFieldType.Double:
            {
                if (luaType != LuaType.Number) return false;
                int ok;
                double d = lua_tonumberx(l, index, &ok);
                // Negative zero has a different bit pattern from the default, so it counts as a
                // value and is written.
                return d == 0 && !double.IsNegative(d);
            }
            case PbFieldType.Enum when luaType == LuaType.String:
                // An enum value may be given by name, so a name whose number is 0 is left out just
                // like the number 0. An unknown name gives false and fails later in EnumNumber.
                return field.EnumType!.TryGetNumber(StringAt(l, index), out int number) && number == 0;
            // Covers the integer types, enums given as numbers, and messages, whose tables are not
            // numbers and so are not zero. A float such as 0.0 converts to integer 0 and counts as
            // zero; 0.5 does not convert and is left for Integer to refuse.
            default:
            {
                if (luaType != LuaType.Number) return false;
                int ok;
                long v = lua_tointegerx(l, index, &ok);
                return ok != 0 && v == 0;
            }
        }
    }

    /// <summary>
    /// Writes one value without its tag, which the caller has already written or, in a packed run,
    /// shares. Each case checks the Lua type strictly, so neither numeric strings nor numbers are
    /// converted to fit.
    /// </summary>
    private static void WriteValue(IntPtr l, PbMessageType owner, PbField field, int index, PbWriter writer, int depth)
    {
        switch (field.Type)
        {
            case PbFieldType.Int32:
                // Widened through long so that the sign is extended: -1 becomes 64 one bits and
                // takes ten bytes, as protobuf requires for a negative int32.
                writer.Varint((ulong)(long)Int32(l, owner, field, index));
                break;
            case PbFieldType.Int64:
            // Lua integers are signed 64-bit, so the upper half of uint64 arrives as negative
            // numbers: -1 is written as 18446744073709551615.
            case PbFieldType.UInt64:
                writer.Varint((ulong)Integer(l, owner, field, index));
                break;
            case PbFieldType.UInt32:
                writer.Varint(UInt32(l, owner, field, index));
                break;
            case PbFieldType.SInt32:
            {
                int v = Int32(l, owner, field, index);
                // Zigzag coding keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2,
                // 3. For -2, the shift gives -4 and the sign mask is -1, and -4 ^ -1 is 3. The
                // cast to uint stops a sign extension to 64 bits.
                writer.Varint((uint)((v << 1) ^ (v >> 31)));
                break;
            }
            case PbFieldType.SInt64:
            {
                long v = Integer(l, owner, field, index);
                writer.Varint((ulong)((v << 1) ^ (v >> 63)));
                break;
            }
            case PbFieldType.Fixed32:
                writer.Fixed32(UInt32(l, owner, field, index));
                break;
            case PbFieldType.SFixed32:
                writer.Fixed32((uint)Int32(l, owner, field, index));
                break;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                writer.Fixed64((ulong)Integer(l, owner, field, index));
                break;
            case PbFieldType.Bool:
                if (lua_type(l, index) != (int)LuaType.Boolean) throw Mismatch(l, owner, field, index, "boolean");
                writer.Varint(lua_toboolean(l, index) != 0 ? 1UL : 0UL);
                break;
            case PbFieldType.Float:
                writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(l, owner, field, index)));
                break;
            case PbFieldType.Double:
                writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(l, owner, field, index)));
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                if (lua_type(l, index) != (int)LuaType.String) throw Mismatch(l, owner, field, index, "string");
                writer.Bytes(StringAt(l, index));
                break;
            }
            case PbFieldType.Enum:
                writer.Varint((ulong)(long)EnumNumber(l, owner, field, index));
                break;
            case PbFieldType.Message:
            {
                if (lua_type(l, index) != (int)LuaType.Table) throw Mismatch(l, owner, field, index, $"table (a '{field.TypeName}')");
                // The nested length is known only once the message is written, so it is opened
                // here and closed after. An empty table still gives a tag and a zero length, which
                // marks the message as present.
                int slot = writer.BeginLength();
                Encode(l, field.MessageType!, index, writer, depth + 1);
                writer.EndLength(slot);
                break;
            }
            default:
                throw new PbValueException($"field '{field.Name}' of '{owner.FullName}' has a type that cannot be written");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Integer(IntPtr l, PbMessageType owner, PbField field, int index)
    {
        // Needed because lua_tointegerx would also accept a string such as "10". A float with an
        // integer value passes, so 3.0 is written as 3, while 3.5 sets ok to 0 and throws.
        if (lua_type(l, index) != (int)LuaType.Number) throw Mismatch(l, owner, field, index, "integer");
        int ok;
        long value = lua_tointegerx(l, index, &ok);
        if (ok == 0) throw new PbValueException($"field '{field.Name}' of '{owner.FullName}': number {LuaStrings.Read(l, index)} has no integer representation");
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Int32(IntPtr l, PbMessageType owner, PbField field, int index)
    {
        long value = Integer(l, owner, field, index);
        // Without this check the cast would keep only the low 32 bits, and 4294967297 would be
        // written as 1.
        if (value is < int.MinValue or > int.MaxValue) throw OutOfRange(owner, field, value);
        return (int)value;
    }

    private static uint UInt32(IntPtr l, PbMessageType owner, PbField field, int index)
    {
        long value = Integer(l, owner, field, index);
        if (value is < 0 or > uint.MaxValue) throw OutOfRange(owner, field, value);
        return (uint)value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Number(IntPtr l, PbMessageType owner, PbField field, int index)
    {
        if (lua_type(l, index) != (int)LuaType.Number) throw Mismatch(l, owner, field, index, "number");
        int ok;
        return lua_tonumberx(l, index, &ok);
    }

    private static int EnumNumber(IntPtr l, PbMessageType owner, PbField field, int index)
    {
        if (lua_type(l, index) == (int)LuaType.String)
        {
            return field.EnumType!.TryGetNumber(StringAt(l, index), out int number) ? number
                : throw new PbValueException($"field '{field.Name}' of '{owner.FullName}': '{LuaStrings.Read(l, index)}' is not a value of enum '{field.TypeName}'");
        }
        // Int32 would refuse other types too, but its message would ask for an integer and not
        // mention names. Numbers are not looked up in the enum, so one without a name is written
        // as it is.
        if (lua_type(l, index) != (int)LuaType.Number) throw Mismatch(l, owner, field, index, $"enum name or number");
        return Int32(l, owner, field, index);
    }

    /// <summary>The bytes of the value at <paramref name="index"/>, which the caller saw is a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadOnlySpan<byte> StringAt(IntPtr l, int index)
    {
        // The span points into Lua's own memory and holds only while the string stays on the
        // stack, so it must be used before the slot is popped.
        nuint length;
        byte* pointer = lua_tolstring_of_string(l, index, &length);
        return new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

    /// <summary>
    /// Returned and not thrown here, as with Mismatch, so that the throw stands at the call and the
    /// compiler sees that the path ends.
    /// </summary>
    private static PbValueException OutOfRange(PbMessageType owner, PbField field, long value) =>
        new($"field '{field.Name}' of '{owner.FullName}': {value} is out of range for {field.TypeDisplayName}");

    private static PbValueException Mismatch(IntPtr l, PbMessageType owner, PbField field, int index, string expected) =>
        new($"field '{field.Name}' of '{owner.FullName}': {expected} expected, got {LuaArgs.TypeName(l, index)}");
}
