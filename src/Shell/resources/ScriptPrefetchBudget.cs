namespace LuaFramework;

/// <summary>
/// How many inflated script bytes the Lua bundles of one loader may hold ready before their
/// <c>require</c>. Lua's collector does not see those bytes, so they are counted here: a script
/// that does not fit is read when it is required, as if nothing were prefetched.
/// </summary>
public sealed class ScriptPrefetchBudget(long bytes)
{
    private long available = bytes;

    /// <summary>The bytes that may still be taken.</summary>
    public long Available => Volatile.Read(ref available);

    /// <summary>Takes <paramref name="bytes"/> from the budget; false (and nothing taken) when they do not fit.</summary>
    public bool TryTake(long bytes)
    {
        var current = Volatile.Read(ref available);
        while (current >= bytes)
        {
            var seen = Interlocked.CompareExchange(ref available, current - bytes, current);
            if (seen == current) return true;
            current = seen;
        }

        return false;
    }

    /// <summary>Gives back bytes taken with <see cref="TryTake"/>.</summary>
    public void Return(long bytes) => Interlocked.Add(ref available, bytes);
}
