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
    private long[] sizes = new long[256];
    private int next = 1;
    private long heldBytes;

    public int Count => ids.Count;

    /// <summary>The bytes the held objects reported when they were added; readable from any thread.</summary>
    public long HeldBytes => Interlocked.Read(ref heldBytes);

    public bool TryGetId(object value, out int id) => ids.TryGetValue(value, out id);

    public int Add(object value, long bytes = 0)
    {
        var id = free.Count > 0 ? free.Pop() : next++;
        if (id >= slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            Array.Resize(ref sizes, slots.Length);
        }

        slots[id] = value;
        sizes[id] = bytes;
        if (bytes != 0) Interlocked.Add(ref heldBytes, bytes);
        ids[value] = id;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)slots.Length ? slots[id] : null;

    public void Remove(int id)
    {
        if ((uint)id >= (uint)slots.Length || slots[id] is not { } value) return;
        slots[id] = null;
        if (sizes[id] != 0) Interlocked.Add(ref heldBytes, -sizes[id]);
        sizes[id] = 0;
        ids.Remove(value);
        free.Push(id);
    }

    public void Clear()
    {
        ids.Clear();
        free.Clear();
        Array.Clear(slots);
        Array.Clear(sizes);
        Interlocked.Exchange(ref heldBytes, 0);
        next = 1;
    }
}
