namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>A message type: its fields in number order, found by number and by name.</summary>
internal sealed class PbMessageType
{
    // Field numbers below this are found by index; larger ones through the dictionary.
    private const int DirectLimit = 256;

    private readonly Dictionary<string, PbField> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> byLargeNumber = [];
    private PbField?[] byNumber = [];

    public PbMessageType(string fullName, bool isMapEntry, bool isProto3, IReadOnlyList<string> oneofNames)
    {
        FullName = fullName;
        IsMapEntry = isMapEntry;
        IsProto3 = isProto3;
        OneofNames = oneofNames;
    }

    public string FullName { get; }

    public bool IsMapEntry { get; }

    public bool IsProto3 { get; }

    public IReadOnlyList<string> OneofNames { get; }

    /// <summary>Fields in ascending number order, the order they are written in.</summary>
    public PbField[] Fields { get; private set; } = [];

    /// <summary>Indexes in <see cref="Fields"/> of the repeated fields (maps included).</summary>
    public int[] RepeatedFields { get; private set; } = [];

    /// <summary>The field index of each key of the last table the encoder walked (-1: not a field), its first guess for the next.</summary>
    public int[] WalkOrder { get; private set; } = [];

    /// <summary>Registry reference of the table of defaults shared as <c>__index</c> by decoded messages, once made.</summary>
    public int DefaultsReference { get; set; } = Native.LuaNative.NoRef;

    /// <summary>Registry reference of the list of field names as Lua strings (in <see cref="Fields"/> order), once made.</summary>
    public int KeysReference { get; set; } = Native.LuaNative.NoRef;

    /// <summary>
    /// Hands over the registry references this type holds and forgets them, so that a use after its
    /// replacement (a field of an older type still pointing at it) makes them afresh.
    /// </summary>
    public List<int> TakeReferences()
    {
        var references = new List<int>(2);
        if (DefaultsReference != Native.LuaNative.NoRef) references.Add(DefaultsReference);
        if (KeysReference != Native.LuaNative.NoRef) references.Add(KeysReference);
        DefaultsReference = Native.LuaNative.NoRef;
        KeysReference = Native.LuaNative.NoRef;
        return references;
    }

    public void SetFields(IEnumerable<PbField> fields)
    {
        Fields = [.. fields.OrderBy(f => f.Number)];
        WalkOrder = new int[Fields.Length + 8];
        WalkOrder.AsSpan().Fill(-1);
        for (int i = 0; i < Fields.Length; i++) Fields[i].Index = i;
        RepeatedFields = [.. Fields.Where(f => f.IsRepeated).Select(f => f.Index)];
        int max = Fields.Where(f => f.Number < DirectLimit).Select(f => f.Number).DefaultIfEmpty(0).Max();
        byNumber = new PbField?[max + 1];
        foreach (var field in Fields)
        {
            byName[field.Name] = field;
            if (field.Number < DirectLimit) byNumber[field.Number] = field;
            else byLargeNumber[field.Number] = field;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)byNumber.Length ? byNumber[number] : byLargeNumber.GetValueOrDefault(number);

    public PbField? FieldByName(string name) => byName.GetValueOrDefault(name);

    /// <summary>The field named by the UTF-8 bytes of a table key, found without making a string.</summary>
    public PbField? FieldByName(ReadOnlySpan<byte> utf8) => Utf8Keys.TryFind(byName, utf8, out var field) ? field : null;
}
