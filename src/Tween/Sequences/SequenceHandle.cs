using Tarnvale.Tween.Core;

namespace Tarnvale.Tween.Sequences;

/// <summary>
/// A handle to a sequence, adding the timeline operations to those of <see cref="TweenHandle"/>
/// (reach them through <see cref="Handle"/> or the implicit conversion). Operations on a dead sequence
/// do nothing; adding a dead tween, or one already in a sequence, throws.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal SequenceHandle(Sequence sequence)
    {
        Handle = new TweenHandle(sequence);
    }

    private SequenceHandle(TweenHandle handle)
    {
        Handle = handle;
    }

    /// <summary>
    /// <paramref name="handle"/> seen as a sequence handle. A dead handle gives a dead sequence handle,
    /// whose operations do nothing; a live single tween is not a sequence and throws.
    /// </summary>
    public static SequenceHandle From(TweenHandle handle)
    {
        if (handle.Kind == TweenKind.Tweener) throw new InvalidOperationException("This tween is a single tween, not a sequence: create a sequence to add tweens to.");
        return new SequenceHandle(handle);
    }

    /// <summary>The sequence as a tween: settings, callbacks, controls and queries.</summary>
    public TweenHandle Handle { get; }

    public static implicit operator TweenHandle(SequenceHandle sequence) => sequence.Handle;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public SequenceHandle Append(TweenHandle tween)
    {
        if (TryGetSequence(out var s)) s.Add(Alive(tween), s.duration, shiftOthers: false);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public SequenceHandle Prepend(TweenHandle tween)
    {
        if (TryGetSequence(out var s)) s.Add(Alive(tween), 0d, shiftOthers: true);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the item added last, so both run together.</summary>
    public SequenceHandle Join(TweenHandle tween)
    {
        if (TryGetSequence(out var s)) s.Add(Alive(tween), s.LastAddedStart, shiftOthers: false);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public SequenceHandle Insert(float atPosition, TweenHandle tween)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atPosition);
        if (TryGetSequence(out var s)) s.Add(Alive(tween), atPosition, shiftOthers: false);
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="interval"/> seconds at the end.</summary>
    public SequenceHandle AppendInterval(float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(interval);
        if (TryGetSequence(out var s)) s.AddInterval(interval, atStart: false);
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="interval"/> seconds at the start, moving everything later.</summary>
    public SequenceHandle PrependInterval(float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(interval);
        if (TryGetSequence(out var s)) s.AddInterval(interval, atStart: true);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public SequenceHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGetSequence(out var s)) s.AddCallback(callback, s.duration);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at the start of the timeline.</summary>
    public SequenceHandle PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGetSequence(out var s)) s.AddCallback(callback, 0d);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/> seconds.</summary>
    public SequenceHandle InsertCallback(float atPosition, Action callback)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atPosition);
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGetSequence(out var s)) s.AddCallback(callback, atPosition);
        return this;
    }

    public bool Equals(SequenceHandle other) => Handle.Equals(other.Handle);

    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);

    public override int GetHashCode() => Handle.GetHashCode();

    public static bool operator ==(SequenceHandle left, SequenceHandle right) => left.Equals(right);

    public static bool operator !=(SequenceHandle left, SequenceHandle right) => !left.Equals(right);

    private static Core.Tween Alive(TweenHandle tween) =>
        tween.TryGet(out var t) ? t : throw new ArgumentException("The tween to add is not alive: it was killed, or the handle has none.", nameof(tween));

    // A sequence placed in another one is locked like any nested tween.
    private bool TryGetSequence(out Sequence sequence)
    {
        if (Handle.TryGet(out var t) && t is Sequence s && !s.IsNested)
        {
            sequence = s;
            return true;
        }

        sequence = null!;
        return false;
    }
}
