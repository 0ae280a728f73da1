namespace Tarnvale.Skeletal.Data;

/// <summary>An event the animations can key, with the values a key carries when it names none of its own.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;

    public int Int { get; set; }

    public float Float { get; set; }

    public string String { get; set; } = "";

    public override string ToString() => Name;
}
