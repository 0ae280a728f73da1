namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>An enum type: its value names and numbers, both ways.</summary>
internal sealed class PbEnumType(string fullName)
{
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> names = [];

    public string FullName { get; } = fullName;

    /// <summary>The first value declared: the default of fields of this type.</summary>
    public int FirstNumber { get; private set; }

    public IEnumerable<KeyValuePair<string, int>> Values => numbers;

    public void Add(string name, int number)
    {
        if (numbers.Count == 0) FirstNumber = number;
        numbers[name] = number;
        names.TryAdd(number, name); // aliases: the first name of a number is the one decoded
    }

    public bool TryGetNumber(string name, out int number) => numbers.TryGetValue(name, out number);

    public string? NameOf(int number) => names.GetValueOrDefault(number);
}
