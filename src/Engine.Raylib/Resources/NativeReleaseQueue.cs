using System.Collections.Concurrent;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Raylib.Resources;

/// <summary>The kinds of native resource the backends count.</summary>
internal enum NativeResourceKind
{
    Texture,
    RenderTarget,
    AudioClip,
}

/// <summary>
/// Frees native resources on the thread that owns the graphics and audio context. A texture, render target
/// or sound dropped without being disposed is finalised on the runtime's finaliser thread, where freeing it
/// would corrupt the context; its finaliser queues the release here instead, and the render backend runs the
/// queue at the start of the next frame, as the Lua state does with dropped references.
/// </summary>
internal sealed class NativeReleaseQueue : INativeResourceCounts
{
    private readonly ConcurrentQueue<(NativeResourceKind Kind, Action Release)> pending = new();
    private readonly int[] live = new int[3];

    public int LiveTextures => Volatile.Read(ref live[(int)NativeResourceKind.Texture]);

    public int LiveRenderTargets => Volatile.Read(ref live[(int)NativeResourceKind.RenderTarget]);

    public int LiveAudioClips => Volatile.Read(ref live[(int)NativeResourceKind.AudioClip]);

    public int PendingReleases => pending.Count;

    /// <summary>A resource of <paramref name="kind"/> was created.</summary>
    public void Created(NativeResourceKind kind) => Interlocked.Increment(ref live[(int)kind]);

    /// <summary>A resource of <paramref name="kind"/> was freed on the owning thread.</summary>
    public void Released(NativeResourceKind kind) => Interlocked.Decrement(ref live[(int)kind]);

    /// <summary>From a finaliser: frees the resource with <paramref name="release"/> on the owning thread later.</summary>
    public void QueueRelease(NativeResourceKind kind, Action release) => pending.Enqueue((kind, release));

    /// <summary>On the owning thread: frees what finalisers queued; returns how many.</summary>
    public int Drain()
    {
        var freed = 0;
        while (pending.TryDequeue(out var item))
        {
            item.Release();
            Released(item.Kind);
            freed++;
        }

        return freed;
    }
}
