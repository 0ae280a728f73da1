using Tarnvale.Engine.Assets;
using Tarnvale.Lua.Loading;

namespace LuaFramework;

/// <summary>
/// A loaded Lua bundle as the script loader reads it: text assets named "{script}.lua.bytes". Given a
/// <see cref="ScriptPrefetchBudget"/>, it reads, inflates and checks its scripts on pool threads as soon
/// as it is registered, so the boot's requires find their bytes ready; each prefetched script is held
/// only until it is first read, and never beyond the budget. A script not ready yet (or damaged, or
/// over the budget) is read on the caller's thread, with the same result and errors as without prefetching.
/// </summary>
public sealed class LuaBundleScripts : ILuaScriptBundle
{
    private const int BatchSize = 4;

    private const int Pending = 0;
    private const int Reading = 1;
    private const int Ready = 2;
    private const int Taken = 3;

    private readonly ScriptPrefetchBudget? budget;
    private readonly int[] states;
    private readonly byte[]?[] prefetched;
    private readonly TaskCompletionSource prefetchDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int batchesLeft;
    private int closed;

    /// <summary>A bundle whose scripts are read when they are asked for.</summary>
    public LuaBundleScripts(AssetBundle bundle)
        : this(bundle, null)
    {
    }

    /// <summary>A bundle whose scripts start reading on pool threads now, within <paramref name="budget"/> (none when null).</summary>
    public LuaBundleScripts(AssetBundle bundle, ScriptPrefetchBudget? budget)
    {
        Bundle = bundle;
        this.budget = budget;
        states = new int[budget is null ? 0 : bundle.AssetCount];
        prefetched = new byte[states.Length][];
        batchesLeft = (states.Length + BatchSize - 1) / BatchSize;
        if (batchesLeft == 0) prefetchDone.SetResult();
        for (var start = 0; start < states.Length; start += BatchSize)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Owner.Prefetch(state.Start), (Owner: this, Start: start), preferLocal: false);
        }
    }

    public AssetBundle Bundle { get; }

    /// <summary>Completes once the pool threads have gone through every script (read, skipped or failed).</summary>
    public Task Prefetched => prefetchDone.Task;

    public byte[]? ReadAsset(string assetName)
    {
        var index = Bundle.IndexOf(assetName);
        if (index < 0) return null;
        return TakePrefetched(index) ?? Bundle.ReadBytesAt(index);
    }

    /// <summary>
    /// Checks every asset's bytes, as <see cref="AssetBundle.VerifyAll"/> does, counting what the pool
    /// threads have read as checked and reading the rest here (kept for its require while the budget
    /// allows), so a bundle is not inflated twice to be checked and then run.
    /// </summary>
    /// <exception cref="BundleFormatException">An asset's bytes are damaged: the first such asset in the bundle's order.</exception>
    public void VerifyAll()
    {
        if (states.Length == 0)
        {
            Bundle.VerifyAll();
            return;
        }

        for (var i = 0; i < states.Length; i++)
        {
            if (Volatile.Read(ref states[i]) == Ready) continue;
            var claimed = Interlocked.CompareExchange(ref states[i], Reading, Pending) == Pending;
            var bytes = Bundle.ReadBytesAt(i);
            if (!claimed) continue;
            if (budget!.TryTake(bytes.Length))
            {
                prefetched[i] = bytes;
                Volatile.Write(ref states[i], Ready);
            }
            else
            {
                Volatile.Write(ref states[i], Pending);
            }
        }
    }

    /// <summary>Lets go of every prefetched script not read yet, now and from reads still running (the bundle is being replaced or unloaded).</summary>
    public void DropPrefetched()
    {
        Interlocked.Exchange(ref closed, 1);
        for (var i = 0; i < states.Length; i++) TakePrefetched(i);
    }

    /// <summary>The prefetched bytes of a script, or null when the caller must read it (the slot is then closed to workers).</summary>
    private byte[]? TakePrefetched(int index)
    {
        if (index >= states.Length) return null;
        var state = Interlocked.Exchange(ref states[index], Taken);
        if (state != Ready) return null;
        var bytes = prefetched[index]!;
        prefetched[index] = null;
        budget!.Return(bytes.Length);
        return bytes;
    }

    private void Prefetch(int start)
    {
        try
        {
            ReadBatch(start);
        }
        finally
        {
            if (Interlocked.Decrement(ref batchesLeft) == 0) prefetchDone.SetResult();
        }
    }

    private void ReadBatch(int start)
    {
        var end = Math.Min(start + BatchSize, states.Length);
        for (var i = start; i < end; i++)
        {
            if (Volatile.Read(ref closed) != 0 || !Bundle.IsLoaded) return;
            var length = Bundle.RawLengthAt(i);
            if (!budget!.TryTake(length)) continue;
            if (Interlocked.CompareExchange(ref states[i], Reading, Pending) != Pending)
            {
                budget.Return(length);
                continue;
            }

            byte[]? bytes;
            try
            {
                bytes = Bundle.ReadBytesAt(i);
            }
            catch (Exception)
            {
                // Damage (or the bundle's unloading) shows when the script is required, on the caller's
                // thread, as it does unprefetched; a pool thread has no one to tell.
                bytes = null;
            }

            if (bytes is not null)
            {
                prefetched[i] = bytes;
                if (Interlocked.CompareExchange(ref states[i], Ready, Reading) == Reading)
                {
                    // Dropped while this read ran: nobody will take it.
                    if (Volatile.Read(ref closed) != 0) TakePrefetched(i);
                    continue;
                }

                prefetched[i] = null;
            }

            // The caller took the slot over while this read ran, or the read failed.
            Interlocked.CompareExchange(ref states[i], Taken, Reading);
            budget.Return(length);
        }
    }
}
