using System.Globalization;
using System.Text;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>What the "pb" module of one state owns: its schema, its output buffer and the defaults tables it made.</summary>
internal sealed unsafe class PbLibraryContext
{
    public PbSchema Schema { get; } = new();

    public PbWriter Writer { get; } = new();

    /// <summary>The message type named last, and the name as the script wrote it (UTF-8).</summary>
    public PbMessageType? LastType { get; private set; }

    public byte[] LastTypeName { get; private set; } = [];

    public void RememberType(PbMessageType type, string name)
    {
        LastType = type;
        LastTypeName = Encoding.UTF8.GetBytes(name);
    }

    /// <summary>Forgets the remembered type; the schema changed.</summary>
    public void ForgetType()
    {
        LastType = null;
        LastTypeName = [];
    }

    /// <summary>Frees the registry references of types that were replaced or cleared.</summary>
    public void ReleaseReplaced(IntPtr l)
    {
        ForgetType();
        foreach (int reference in Schema.ReleasedReferences) luaL_unref(l, RegistryIndex, reference);
        Schema.ReleasedReferences.Clear();
    }

    /// <summary>
    /// Pushes the metatable decoded messages of <paramref name="type"/> share: <c>__index</c> is a table of
    /// the defaults of the fields that have no presence of their own plus every proto2 singular scalar.
    /// </summary>
    public void PushDefaults(IntPtr l, PbMessageType type)
    {
        if (type.DefaultsReference != NoRef)
        {
            lua_rawgeti(l, RegistryIndex, type.DefaultsReference);
            return;
        }
        LuaState.EnsureStack(l, 6);
        lua_createtable(l, 0, 2);
        LuaStrings.Push(l, "__index");
        PushDefaultValues(l, type, sharedDefaultsOnly: true);
        lua_rawset(l, -3);
        LuaStrings.Push(l, "__name");
        LuaStrings.Push(l, type.FullName);
        lua_rawset(l, -3);
        lua_pushvalue(l, -1);
        type.DefaultsReference = luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// Pushes the list of the field names of <paramref name="type"/> as Lua strings, made once, followed
    /// by the value names of each enum field (from <see cref="PbField.EnumKeyBase"/> on): setting a
    /// field or an enum value from it takes a stack read instead of hashing and finding the name again.
    /// </summary>
    public static void PushKeys(IntPtr l, PbMessageType type)
    {
        if (type.KeysReference != NoRef)
        {
            lua_rawgeti(l, RegistryIndex, type.KeysReference);
            return;
        }
        LuaState.EnsureStack(l, 3);
        var fields = type.Fields;
        int enumNames = fields.Where(f => f.EnumType is not null).Sum(f => f.EnumType!.DecodedNames.Count);
        lua_createtable(l, fields.Length + enumNames, 0);
        for (int i = 0; i < fields.Length; i++)
        {
            LuaStrings.Push(l, fields[i].NameUtf8);
            lua_rawseti(l, -2, i + 1);
        }
        int next = fields.Length;
        foreach (var field in fields)
        {
            if (field.EnumType is null) continue;
            field.EnumKeyBase = next;
            foreach (var name in field.EnumType.DecodedNames)
            {
                LuaStrings.Push(l, name);
                lua_rawseti(l, -2, ++next);
            }
        }
        lua_pushvalue(l, -1);
        type.KeysReference = luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// Pushes a table of field defaults. With <paramref name="sharedDefaultsOnly"/>, only the ones a
    /// decoded message reads through its metatable: proto3 <c>optional</c> fields and oneof members
    /// are left nil there so that scripts can test them for presence.
    /// </summary>
    public static void PushDefaultValues(IntPtr l, PbMessageType type, bool sharedDefaultsOnly)
    {
        LuaState.EnsureStack(l, 4);
        lua_createtable(l, 0, type.Fields.Length);
        foreach (var field in type.Fields)
        {
            if (field.IsRepeated || field.Type == PbFieldType.Message) continue;
            if (sharedDefaultsOnly && field.HasPresence && type.IsProto3) continue;
            LuaStrings.Push(l, field.NameUtf8);
            PushDefault(l, field);
            lua_rawset(l, -3);
        }
    }

    private static void PushDefault(IntPtr l, PbField field)
    {
        var text = field.DeclaredDefault;
        if (text is null)
        {
            PbDecoder.PushZero(l, field);
            return;
        }
        switch (field.Type)
        {
            case PbFieldType.String: LuaStrings.Push(l, text); break;
            case PbFieldType.Bytes: LuaStrings.Push(l, UnescapeBytes(text)); break;
            case PbFieldType.Bool: lua_pushboolean(l, text == "true" ? 1 : 0); break;
            case PbFieldType.Enum: LuaStrings.Push(l, text); break;
            case PbFieldType.Float:
            case PbFieldType.Double: lua_pushnumber(l, ParseFloat(text)); break;
            case PbFieldType.UInt64:
            case PbFieldType.Fixed64:
                lua_pushinteger(l, ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? (long)u : 0);
                break;
            default:
                lua_pushinteger(l, long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
                break;
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
    };

    /// <summary>Descriptors write a bytes default C-escaped (<c>\001</c>, <c>\x41</c>, <c>\n</c>).</summary>
    private static byte[] UnescapeBytes(string text)
    {
        var output = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                output.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            char e = text[++i];
            if (e is >= '0' and <= '7')
            {
                int value = 0, digits = 0;
                while (digits < 3 && i < text.Length && text[i] is >= '0' and <= '7') { value = (value * 8) + (text[i++] - '0'); digits++; }
                i--;
                output.Add((byte)value);
            }
            else if (e == 'x')
            {
                int value = 0, digits = 0;
                while (digits < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { value = (value * 16) + Convert.ToInt32(text[++i].ToString(), 16); digits++; }
                output.Add((byte)value);
            }
            else output.Add(e switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11, _ => (byte)e });
        }
        return [.. output];
    }
}
