namespace Tarnvale.Skeletal.Data;

/// <summary>
/// A named set of images: for each slot, the attachments it can show by name. Swapping the skin
/// swaps what the slots show without touching the animations, which key attachment names.
/// </summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), Attachment> attachments = new();

    public string Name { get; } = name;

    public int Count => attachments.Count;

    public IEnumerable<(int Slot, Attachment Attachment)> All => attachments.Select(p => (p.Key.Slot, p.Value));

    public void Add(int slot, Attachment attachment)
    {
        if (!attachments.TryAdd((slot, attachment.Name), attachment))
            throw new SkeletonFormatException($"skin '{Name}' has two attachments named '{attachment.Name}' in slot {slot}");
    }

    public Attachment? Find(int slot, string name) => attachments.GetValueOrDefault((slot, name));

    public override string ToString() => Name;
}
