using System.Diagnostics.CodeAnalysis;

namespace Tarnvale.Tween.Core;

/// <summary>
/// The caller's reference to a tween or a sequence. Tween objects are pooled, so the handle keeps the
/// version the tween had when it was handed out: once the tween is killed (and perhaps reused for
/// another tween) the handle reads as dead, its queries answer zero or false and its settings and
/// controls do nothing. The default handle refers to no tween.
/// </summary>
public readonly partial struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? tween;
    private readonly int version;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    /// <summary>True for the default handle, which was never given a tween.</summary>
    public bool IsNone => tween is null;

    /// <summary>Single tween or sequence; null once the tween is dead.</summary>
    public TweenKind? Kind => TryGet(out var t) ? t.Kind : null;

    /// <summary>The tween object while this handle's tween is alive, for the engine's own use.</summary>
    internal bool TryGet([NotNullWhen(true)] out Tween? alive)
    {
        if (tween is not null && tween.Matches(version))
        {
            alive = tween;
            return true;
        }

        alive = null;
        return false;
    }

    // Settings of a tween placed in a sequence are fixed: the sequence laid out its timeline from them.
    private bool TryGetEditable([NotNullWhen(true)] out Tween? editable) => TryGet(out editable) && !editable.IsNested;

    public bool Equals(TweenHandle other) => ReferenceEquals(tween, other.tween) && version == other.version;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(tween, version);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);

    public override string ToString() => tween is null ? "TweenHandle(none)" : $"TweenHandle({tween.Kind}, {(TryGet(out _) ? "alive" : "dead")})";
}
