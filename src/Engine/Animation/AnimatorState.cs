namespace Tarnvale.Engine.Animation;

/// <summary>
/// A state of a controller layer: the clip it plays (none holds the pose) at <see cref="Speed"/>,
/// multiplied by the float parameter <see cref="SpeedParameter"/> when one is named.
/// </summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f, string? SpeedParameter = null)
{
    /// <summary>Seconds of one pass: the clip's length, or 1 for a state without a (non-empty) clip.</summary>
    public float Length => Clip is { Length: > 0f } clip ? clip.Length : 1f;

    /// <summary>True when the clip loops.</summary>
    public bool Loop => Clip?.Loop ?? false;
}
