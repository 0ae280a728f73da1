namespace Tarnvale.Tween.Core;

/// <summary>Killed tween objects kept for reuse, one stack per concrete tween type.</summary>
internal sealed class TweenPool
{
    private readonly Dictionary<Type, Stack<Tween>> stacks = [];

    /// <summary>Number of objects waiting for reuse.</summary>
    public int Count { get; private set; }

    public T Take<T>()
        where T : Tween, new()
    {
        if (stacks.TryGetValue(typeof(T), out var stack) && stack.TryPop(out var pooled))
        {
            Count--;
            return (T)pooled;
        }

        return new T();
    }

    public void Return(Tween tween)
    {
        var type = tween.GetType();
        if (!stacks.TryGetValue(type, out var stack))
        {
            stack = new Stack<Tween>();
            stacks[type] = stack;
        }

        stack.Push(tween);
        Count++;
    }

    public void Clear()
    {
        stacks.Clear();
        Count = 0;
    }
}
