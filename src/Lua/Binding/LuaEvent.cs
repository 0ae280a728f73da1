namespace Tarnvale.Lua.Binding;

/// <summary>
/// What a script gets for a C# event of a bound object: <c>obj.Clicked:Add(fn)</c> subscribes a
/// script function, <c>obj.Clicked:Remove(fn)</c> unsubscribes the same function.
/// </summary>
public sealed class LuaEvent
{
    private readonly Action<IntPtr, int> add;
    private readonly Action<IntPtr, int> remove;

    /// <summary>Made by generated bindings: the actions read the function argument at the given index.</summary>
    public LuaEvent(string name, Action<IntPtr, int> add, Action<IntPtr, int> remove)
    {
        Name = name;
        this.add = add;
        this.remove = remove;
    }

    /// <summary>The event's name.</summary>
    public string Name { get; }

    internal void Add(IntPtr l, int index) => add(l, index);

    internal void Remove(IntPtr l, int index) => remove(l, index);

    public override string ToString() => $"event {Name}";
}
