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

    /// <summary>Registry reference of the table of defaults shared as <c>__index</c> by decoded messages, once made.</summary>
    public int DefaultsReference { get; set; } = Native.LuaNative.NoRef;

    public void SetFields(IEnumerable<PbField> fields)
    {
        Fields = [.. fields.OrderBy(f => f.Number)];
        for (int i = 0; i < Fields.Length; i++) Fields[i].Index = i;
        int max = Fields.Where(f => f.Number < DirectLimit).Select(f => f.Number).DefaultIfEmpty(0).Max();
        byNumber = new PbField?[max + 1];
        foreach (var field in Fields)
        {
            byName[field.Name] = field;
            if (field.Number < DirectLimit) byNumber[field.Number] = field;
            else byLargeNumber[field.Number] = field;
        }
    }

    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)byNumber.Length ? byNumber[number] : byLargeNumber.GetValueOrDefault(number);

    public PbField? FieldByName(string name) => byName.GetValueOrDefault(name);
}
