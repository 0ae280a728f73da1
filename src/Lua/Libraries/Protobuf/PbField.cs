namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>One field of a message type, resolved against the loaded schema.</summary>
internal sealed unsafe class PbField
{
    private byte[]? pinnedName;
    public required string Name { get; init; }

    /// <summary>The name as UTF-8, for pushing it as a table key without re-encoding.</summary>
    public required byte[] NameUtf8 { get; init; }

    /// <summary>
    /// The name as a zero-terminated string that never moves, for <c>lua_getfield</c> / <c>lua_setfield</c>:
    /// Lua caches short strings by their C address, so a stable pointer skips hashing the key each time.
    /// </summary>
    public byte* NamePointer
    {
        get
        {
            if (pinnedName is null)
            {
                var name = GC.AllocateArray<byte>(NameUtf8.Length + 1, pinned: true);
                NameUtf8.CopyTo(name, 0);
                pinnedName = name;
            }
            return (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref pinnedName[0]);
        }
    }

    public required int Number { get; init; }

    private readonly PbFieldType type;
    private PbMessageType? messageType;

    public required PbFieldType Type
    {
        get => type;
        init
        {
            type = value;
            WireType = WireTypeOf(value);
            IsPackable = value is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);
        }
    }

    public required bool IsRepeated { get; init; }

    public required bool IsRequired { get; init; }

    /// <summary>Repeated scalars written as one length-delimited run (proto3's default).</summary>
    public required bool IsPacked { get; init; }

    /// <summary>True when an unset value is told apart from its default (proto2 optional, proto3 <c>optional</c>, messages, oneof members).</summary>
    public required bool HasPresence { get; init; }

    /// <summary>The full name of the message or enum type, without the leading dot.</summary>
    public string? TypeName { get; init; }

    /// <summary>The default as the descriptor writes it (proto2 <c>[default = ...]</c>), or null.</summary>
    public string? DeclaredDefault { get; init; }

    /// <summary>Index of the oneof this field belongs to in its message, or -1.</summary>
    public int OneofIndex { get; init; } = -1;

    /// <summary>Position in <see cref="PbMessageType.Fields"/>.</summary>
    public int Index { get; set; }

    public PbMessageType? MessageType
    {
        get => messageType;
        set
        {
            messageType = value;
            IsMap = IsRepeated && value is { IsMapEntry: true };
        }
    }

    public PbEnumType? EnumType { get; set; }

    /// <summary>True for a map field: repeated entries of a key/value message shown to scripts as one table.</summary>
    public bool IsMap { get; private set; }

    /// <summary>The tag written before each value of this field.</summary>
    public uint Tag(PbWireType wire) => ((uint)Number << 3) | (uint)wire;

    /// <summary>The wire type of one unpacked value.</summary>
    public PbWireType WireType { get; private init; }

    /// <summary>True when repeated values of this type may be packed.</summary>
    public bool IsPackable { get; private init; }

    /// <summary>
    /// For an enum field, the index in its message type's key list just before the names of the
    /// enum's values (see <see cref="PbEnumType.SlotOf"/>); 0 until the key list is made.
    /// </summary>
    public int EnumKeyBase { get; set; }

    public static PbWireType WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWireType.LengthDelimited,
        PbFieldType.Group => PbWireType.StartGroup,
        _ => PbWireType.Varint,
    };

    /// <summary>The type's name as scripts see it in <c>pb.fields</c>: "int32", or the message or enum name.</summary>
    public string TypeDisplayName => Type is PbFieldType.Message or PbFieldType.Enum ? TypeName! : Type.ToString().ToLowerInvariant();
}
