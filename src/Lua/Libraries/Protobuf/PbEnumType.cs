namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>An enum type: its value names and numbers, both ways.</summary>
internal sealed class PbEnumType(string fullName)
{
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> names = [];
    private readonly Dictionary<int, int> slots = [];
    private readonly List<string> decodedNames = [];

    public string FullName { get; } = fullName;

    /// <summary>The first value declared: the default of fields of this type.</summary>
    public int FirstNumber { get; private set; }

    public IEnumerable<KeyValuePair<string, int>> Values => numbers;

    public void Add(string name, int number)
    {
        if (numbers.Count == 0) FirstNumber = number;
        numbers[name] = number;
        // Aliases: the first name of a number is the one decoded.
        if (names.TryAdd(number, name))
        {
            slots[number] = decodedNames.Count + 1;
            decodedNames.Add(name);
        }
    }

    /// <summary>The names decoding gives, one per number, in the order of <see cref="SlotOf"/>.</summary>
    public IReadOnlyList<string> DecodedNames => decodedNames;

    /// <summary>The 1-based position of the number's name in <see cref="DecodedNames"/>, or 0 when it has none.</summary>
    public int SlotOf(int number) => slots.TryGetValue(number, out int slot) ? slot : 0;

    public bool TryGetNumber(string name, out int number) => numbers.TryGetValue(name, out number);

    /// <summary>The number of the value named by UTF-8 bytes, found without making a string.</summary>
    public bool TryGetNumber(ReadOnlySpan<byte> utf8, out int number) => Utf8Keys.TryFind(numbers, utf8, out number);

    public string? NameOf(int number) => names.GetValueOrDefault(number);
}
