namespace Tarnvale.Lua.Runtime;

/// <summary>
/// The C# objects scripts hold, by small integer id (the id is what a userdata stores). One id per
/// object, so pushing an object twice gives scripts the same userdata and <c>==</c> works.
/// </summary>
internal sealed class LuaObjectTable
{
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> free = new();
    private object?[] slots = new object?[256];
    private int next = 1;

    public int Count => ids.Count;

    public bool TryGetId(object value, out int id) => ids.TryGetValue(value, out id);

    public int Add(object value)
    {
        var id = free.Count > 0 ? free.Pop() : next++;
        if (id >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[id] = value;
        ids[value] = id;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)slots.Length ? slots[id] : null;

    public void Remove(int id)
    {
        if ((uint)id >= (uint)slots.Length || slots[id] is not { } value) return;
        slots[id] = null;
        ids.Remove(value);
        free.Push(id);
    }

    public void Clear()
    {
        ids.Clear();
        free.Clear();
        Array.Clear(slots);
        next = 1;
    }
}
