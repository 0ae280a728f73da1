using System.Runtime.CompilerServices;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Tween.Sequences;

namespace Tarnvale.Tween.Core;

/// <summary>
/// Owns every tween: creates them (through the factory extensions), advances them in the frame
/// phase each asks for, and kills and recycles them. Main thread only. Tweens advance in the order
/// they were created, so the later of two tweens on one value wins.
/// </summary>
public sealed class TweenManager
{
    private readonly TweenPool pool = new();
    private readonly List<Tween> releasedWhileUpdating = [];

    // Tracked tweens per update phase, so that a phase no tween uses costs no walk over the others.
    private readonly int[] phaseCounts = new int[3];
    private Tween?[] active = new Tween?[64];
    private int activeCount;
    private int holes;
    private bool updating;
    private int scanning;
    private int walkIndex;
    private int walkWrite;

    /// <summary>A manager whose shakes and scrambles draw from <paramref name="random"/> (a fresh generator when none).</summary>
    public TweenManager(Random? random = null)
    {
        Random = random ?? new Random();
    }

    /// <summary>Settings given to each new tween.</summary>
    public TweenDefaults Defaults { get; } = new();

    /// <summary>A multiplier on the time of every tween.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The generator behind shakes and text scrambles.</summary>
    public Random Random { get; }

    /// <summary>Tweens alive and not placed in a sequence.</summary>
    public int ActiveCount => activeCount - holes;

    /// <summary>Killed tween objects waiting for reuse.</summary>
    public int PooledCount => pool.Count;

    /// <summary>
    /// Advances the tweens of <paramref name="phase"/>: those on real time by <paramref name="unscaledDelta"/>,
    /// the others by <paramref name="scaledDelta"/>, each times <see cref="TimeScale"/> and its own time
    /// scale. A tween whose value or callback throws is logged and killed; the others go on.
    /// </summary>
    public void Update(UpdateType phase, float scaledDelta, float unscaledDelta)
    {
        if ((uint)phase >= (uint)phaseCounts.Length) throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not an update phase.");
        if (phaseCounts[(int)phase] == 0) return;
        if (updating) throw new InvalidOperationException("TweenManager.Update was called from inside a tween update; advance tweens from the frame loop only.");
        updating = true;
        holes = 0;
        try
        {
            var count = activeCount;
            var write = 0;
            var i = 0;
            var scaled = scaledDelta * TimeScale;
            var unscaled = unscaledDelta * TimeScale;
            while (i < count)
            {
                // The guard sits outside the walk so the walk's index and write slot stay in registers.
                try
                {
                    write = Walk(phase, i, count, write, scaled, unscaled);
                    i = count;
                }
                catch (Exception exception)
                {
                    i = walkIndex;
                    write = walkWrite;
                    if (active[i] is { } failed) KillFailed(failed, exception);
                    Keep(i, ref write);
                    i++;
                }
            }

            Compact(ref write, count);
        }
        finally
        {
            updating = false;
            foreach (var tween in releasedWhileUpdating) pool.Return(tween);
            releasedWhileUpdating.Clear();
        }
    }

    // Advances slots [from, count) and moves survivors down; returns the next write slot. Before each
    // advance it records where it is, for the caller's handler when that advance throws.
    private int Walk(UpdateType phase, int from, int count, int write, float scaled, float unscaled)
    {
        for (var i = from; i < count; i++)
        {
            var tween = active[i];
            if (tween is null) continue;
            if (tween.updateType == phase && tween.isPlaying)
            {
                walkIndex = i;
                walkWrite = write;
                tween.Advance((tween.isIndependentUpdate ? unscaled : scaled) * tween.timeScale);
            }

            Keep(i, ref write);
        }

        return write;
    }

    /// <summary>
    /// Kills every tween whose target or id equals <paramref name="targetOrId"/>, completing each first when
    /// <paramref name="complete"/>; returns how many were killed.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Apply(targetOrId, kill: true, complete);
    }

    /// <summary>
    /// Sends every tween whose target or id equals <paramref name="targetOrId"/> to its end, running its
    /// handlers when <paramref name="withCallbacks"/>; returns how many were completed.
    /// </summary>
    public int Complete(object targetOrId, bool withCallbacks = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Apply(targetOrId, kill: false, withCallbacks);
    }

    /// <summary>
    /// Kills every tween (sequences with their nested tweens), completing each first when
    /// <paramref name="complete"/>; returns how many top-level tweens were killed. The soft restart uses
    /// it so that no tween outlives the scripts and objects it animates.
    /// </summary>
    public int KillAll(bool complete = false) => Apply(null, kill: true, complete);

    /// <summary>Handles of the live top-level tweens whose target or id equals <paramref name="targetOrId"/>, added to <paramref name="into"/>.</summary>
    public int FindAll(object targetOrId, List<TweenHandle> into)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        ArgumentNullException.ThrowIfNull(into);
        var found = 0;
        for (var i = 0; i < activeCount; i++)
        {
            if (active[i] is { } tween && IsFor(tween, targetOrId))
            {
                into.Add(new TweenHandle(tween));
                found++;
            }
        }

        return found;
    }

    /// <summary>A new, empty sequence.</summary>
    public SequenceHandle Sequence() => new(Spawn<Sequence>());

    /// <summary>Takes a tween object from the pool (or makes one), readies it with the defaults and lets it run.</summary>
    internal T Spawn<T>()
        where T : Tween, new()
    {
        var tween = pool.Take<T>();
        tween.Spawn(this);
        Track(tween);
        return tween;
    }

    /// <summary>Stops advancing a tween on its own, because a sequence now drives it.</summary>
    internal void Untrack(Tween tween)
    {
        if (tween.activeIndex < 0) return;
        phaseCounts[(int)tween.updateType]--;
        active[tween.activeIndex] = null;
        tween.activeIndex = -1;
        holes++;
        CompactIfSparse();
    }

    /// <summary>Moves a tween to another update phase.</summary>
    internal void ChangeUpdateType(Tween tween, UpdateType updateType)
    {
        if ((uint)updateType >= (uint)phaseCounts.Length)
            throw new ArgumentOutOfRangeException(nameof(updateType), (int)updateType, $"Update type {(int)updateType} is not an update phase: use 0 (Normal), 1 (Late) or 2 (Fixed).");
        if (tween.activeIndex >= 0)
        {
            phaseCounts[(int)tween.updateType]--;
            phaseCounts[(int)updateType]++;
        }

        tween.updateType = updateType;
    }

    /// <summary>A killed tween leaves the manager and, when recyclable, goes back to the pool.</summary>
    internal void Release(Tween tween)
    {
        Untrack(tween);
        var reuse = tween.recyclable;
        tween.ReleaseReferences();
        if (!reuse) return;
        if (updating) releasedWhileUpdating.Add(tween);
        else pool.Return(tween);
    }

    // Kills (or completes, when not killing) the top-level tweens for targetOrId, or all for null.
    // Tweens created meanwhile by callbacks are left alone.
    private int Apply(object? targetOrId, bool kill, bool flag)
    {
        var touched = 0;
        var count = activeCount;
        scanning++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var tween = active[i];
                if (tween is null || (targetOrId is not null && !IsFor(tween, targetOrId))) continue;
                if (kill)
                {
                    tween.Kill(flag);
                }
                else
                {
                    if (tween.isComplete) continue;
                    tween.Complete(flag);
                }

                touched++;
            }
        }
        finally
        {
            EndScan();
        }

        return touched;
    }

    // Slots move only when nobody walks the array by index.
    private void CompactIfSparse()
    {
        if (updating || scanning > 0 || holes <= 32 || holes * 2 <= activeCount) return;
        var write = 0;
        Compact(ref write, 0);
    }

    private void EndScan()
    {
        scanning--;
        CompactIfSparse();
    }

    private static bool IsFor(Tween tween, object targetOrId) => Equals(tween.target, targetOrId) || Equals(tween.id, targetOrId);

    private void Track(Tween tween)
    {
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount] = tween;
        tween.activeIndex = activeCount;
        activeCount++;
        phaseCounts[(int)tween.updateType]++;
    }

    // Closes the gaps in slots [write, activeCount): moves survivors from [from, activeCount) down to write.
    private void Compact(ref int write, int from)
    {
        if (from == 0) write = 0;
        for (var i = from; i < activeCount; i++)
        {
            var tween = active[i];
            if (tween is null) continue;
            active[i] = null;
            active[write] = tween;
            tween.activeIndex = write;
            write++;
        }

        activeCount = write;
        if (holes == 0) return;

        // Kills of tweens already moved down can leave gaps below write; close those too.
        var dense = 0;
        for (var i = 0; i < write; i++)
        {
            var tween = active[i];
            if (tween is null) continue;
            if (i != dense)
            {
                active[i] = null;
                active[dense] = tween;
                tween.activeIndex = dense;
            }

            dense++;
        }

        activeCount = dense;
        holes = 0;
    }

    // Moves the tween in slot i down to slot write, unless a kill during its advance emptied the slot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Keep(int i, ref int write)
    {
        if (active[i] is not { } kept) return;
        if (write != i)
        {
            active[i] = null;
            active[write] = kept;
            kept.activeIndex = write;
        }

        write++;
    }

    private static void KillFailed(Tween tween, Exception exception)
    {
        // A tween whose object was destroyed under it has simply nothing left to animate.
        if (exception is not ObjectDestroyedException) Log.Exception(exception, $"Tween {Describe(tween)} failed and was killed");
        try
        {
            tween.Kill(complete: false);
        }
        catch (Exception killException)
        {
            Log.Exception(killException, $"Killing tween {Describe(tween)} failed");
        }
    }

    private static string Describe(Tween tween) =>
        tween.id is not null ? $"with id '{tween.id}'" : tween.target is not null ? $"on {tween.target}" : $"({tween.GetType().Name})";
}
