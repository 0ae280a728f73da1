/*
 * Turns a serialized descriptor set into linked message and enum types and finds them by full
 * name. Load works in three passes over local dictionaries: it registers every type by name,
 * builds the fields and links them to their types, then copies the result into the two
 * dictionaries that the lookups read. Registry references of types that get replaced or cleared
 * only queue up in ReleasedReferences, because nothing here has a Lua state;
 * PbLibraryContext.ReleaseReplaced must run afterwards to free them.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>
/// The message and enum types one Lua state has loaded with <c>pb.load</c>, from compiled schemas
/// (a serialized FileDescriptorSet). Loading more files adds to it; a type loaded again is replaced.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessageType> messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> enums = new(StringComparer.Ordinal);

    public IEnumerable<PbMessageType> Messages => messages.Values;

    public IEnumerable<PbEnumType> Enums => enums.Values;

    /// <summary>Registry references a replaced type no longer needs; the library frees them.</summary>
    public List<int> ReleasedReferences { get; } = [];

    /// <summary>Loads every type of a serialized FileDescriptorSet; on any error nothing is added.</summary>
    public int Load(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException error)
        {
            throw new PbSchemaException($"not a compiled schema (FileDescriptorSet): {error.Message}");
        }

        // Both dictionaries are keyed by full name without a leading dot, so a type that occurs
        // twice in one set keeps its last definition and counts once in the result.
        var newMessages = new Dictionary<string, (PbMessageType Type, DescriptorProto Proto)>(StringComparer.Ordinal);
        var newEnums = new Dictionary<string, PbEnumType>(StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            // An empty syntax means proto2, so only an explicit "proto3" turns on the proto3 rules
            // for presence and packing.
            bool proto3 = file.Syntax == "proto3";
            if (file.Syntax is not ("" or "proto2" or "proto3"))
                throw new PbSchemaException($"{file.Name}: syntax '{file.Syntax}' is not supported (proto2 and proto3 are)");
            string prefix = file.Package.Length == 0 ? "" : file.Package + ".";
            foreach (var e in file.EnumType) AddEnum(newEnums, prefix, e);
            foreach (var m in file.MessageType) AddMessage(newMessages, newEnums, prefix, m, proto3);
        }

        // Resolve against the new types first, then against what was loaded before.
        foreach (var (type, proto) in newMessages.Values)
            type.SetFields(proto.Field.Select(f => BuildField(type, f, newMessages, newEnums)));

        // The steps that reject a schema are all behind us, so a failed load leaves the earlier
        // types as they were. Types loaded before are not relinked: their fields keep pointing at
        // the old type object, which can still be used because TakeReferences resets it.
        foreach (var (name, (type, _)) in newMessages)
        {
            // Must come before the overwrite, which drops the dictionary's hold on the old type
            // and with it the way to its registry references.
            if (messages.TryGetValue(name, out var old)) ReleasedReferences.AddRange(old.TakeReferences());
            messages[name] = type;
        }
        foreach (var (name, type) in newEnums) enums[name] = type;
        return newMessages.Count + newEnums.Count;
    }

    /// <summary>Drops every loaded type.</summary>
    public void Clear()
    {
        foreach (var type in messages.Values) ReleasedReferences.AddRange(type.TakeReferences());
        messages.Clear();
        enums.Clear();
    }

    public PbMessageType Message(string name) =>
        messages.GetValueOrDefault(Normalise(name)) ?? throw new PbSchemaException($"unknown message type '{name}'");

    public PbEnumType Enum(string name) =>
        enums.GetValueOrDefault(Normalise(name)) ?? throw new PbSchemaException($"unknown enum type '{name}'");

    public bool IsEnum(string name) => enums.ContainsKey(Normalise(name));

    /// <summary>
    /// Descriptors write resolved type names with a leading dot while the dictionaries hold them
    /// without: ".game.Item" becomes "game.Item". Only one dot is removed.
    /// </summary>
    private static string Normalise(string name) => name.StartsWith('.') ? name[1..] : name;

    private static void AddEnum(Dictionary<string, PbEnumType> into, string prefix, EnumDescriptorProto proto)
    {
        var type = new PbEnumType(prefix + proto.Name);
        foreach (var value in proto.Value) type.Add(value.Name, value.Number);
        into[type.FullName] = type;
    }

    private static void AddMessage(
        Dictionary<string, (PbMessageType, DescriptorProto)> into, Dictionary<string, PbEnumType> intoEnums,
        string prefix, DescriptorProto proto, bool proto3)
    {
        string fullName = prefix + proto.Name;
        var oneofs = proto.OneofDecl.Select(o => o.Name).ToList();
        var type = new PbMessageType(fullName, proto.Options?.MapEntry == true, proto3, oneofs);
        // Nested types go into the same flat dictionary under their parent's name: Inner within
        // Outer of package game is "game.Outer.Inner". Map entries arrive this way too, as nested
        // messages with the map_entry option.
        into[fullName] = (type, proto);
        foreach (var e in proto.EnumType) AddEnum(intoEnums, fullName + ".", e);
        foreach (var nested in proto.NestedType) AddMessage(into, intoEnums, fullName + ".", nested, proto3);
    }

    private PbField BuildField(
        PbMessageType owner, FieldDescriptorProto proto,
        Dictionary<string, (PbMessageType Type, DescriptorProto)> newMessages, Dictionary<string, PbEnumType> newEnums)
    {
        var type = (PbFieldType)proto.Type;
        if (type == PbFieldType.Group)
            throw new PbSchemaException($"{owner.FullName}.{proto.Name}: groups are not supported");
        // Written System.Enum because the plain name means this class's Enum method here.
        if (!System.Enum.IsDefined(type))
            throw new PbSchemaException($"{owner.FullName}.{proto.Name}: unknown field type {(int)proto.Type}");
        bool repeated = proto.Label == Label.Repeated;
        string? typeName = proto.TypeName.Length == 0 ? null : Normalise(proto.TypeName);
        // A proto3 optional field sits in a synthetic oneof of its own; it is treated as an
        // ordinary field with presence and gets OneofIndex -1.
        bool realOneof = proto.HasOneofIndex && !proto.Proto3Optional;
        // In proto3 a plain int32 has no presence, while an optional one, a oneof member or a
        // message has; in proto2 every singular field has it.
        bool presence = !repeated && (type == PbFieldType.Message || !owner.IsProto3 || proto.Proto3Optional || realOneof);
        bool packable = type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message);
        // An explicit packed option wins, even when false; without one, proto3 packs and proto2
        // does not.
        bool packed = repeated && packable && (proto.Options is { HasPacked: true } options ? options.Packed : owner.IsProto3);
        var field = new PbField
        {
            Name = proto.Name,
            NameUtf8 = Encoding.UTF8.GetBytes(proto.Name),
            Number = proto.Number,
            Type = type,
            IsRepeated = repeated,
            IsRequired = proto.Label == Label.Required,
            IsPacked = packed,
            HasPresence = presence,
            TypeName = typeName,
            DeclaredDefault = proto.HasDefaultValue ? proto.DefaultValue : null,
            OneofIndex = realOneof ? proto.OneofIndex : -1,
        };
        if (type == PbFieldType.Message)
        {
            // New types are tried first, so messages loaded together can refer to each other or to
            // themselves in any order.
            field.MessageType = newMessages.TryGetValue(typeName!, out var fresh) ? fresh.Type
                : messages.GetValueOrDefault(typeName!)
                  ?? throw new PbSchemaException($"{owner.FullName}.{proto.Name}: message type '{typeName}' is not loaded");
        }
        else if (type == PbFieldType.Enum)
        {
            field.EnumType = newEnums.GetValueOrDefault(typeName!) ?? enums.GetValueOrDefault(typeName!)
                ?? throw new PbSchemaException($"{owner.FullName}.{proto.Name}: enum type '{typeName}' is not loaded");
        }
        return field;
    }
}
