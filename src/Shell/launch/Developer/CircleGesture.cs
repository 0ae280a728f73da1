using System.Numerics;

namespace LuaFramework;

/// <summary>
/// Counts circles drawn with a held pointer: the direction of travel turning through a full turn
/// is one circle, whichever way round; a zigzag or a straight stroke turns back and counts nothing.
/// Circles of strokes that follow each other within <see cref="PauseSeconds"/> add up.
/// </summary>
public sealed class CircleGesture
{
    /// <summary>Strokes shorter than this (pixels) are jitter and do not turn the direction.</summary>
    public const float MinimumStep = 6f;

    /// <summary>How much of a full turn counts as a circle (hand-drawn circles rarely close exactly).</summary>
    public const float TurnFraction = 0.85f;

    /// <summary>A pause longer than this between strokes starts the count again.</summary>
    public const double PauseSeconds = 1.5;

    private Vector2? last;
    private Vector2? direction;
    private float turned;
    private int circlesBefore;
    private double releasedAt = double.NegativeInfinity;

    /// <summary>Circles drawn so far in this gesture.</summary>
    public int Circles => circlesBefore + (int)(MathF.Abs(turned) / (2f * MathF.PI * TurnFraction));

    /// <summary>Feeds one frame: whether the pointer is held, where it is, and the real time.</summary>
    public void Track(bool held, Vector2 position, double now)
    {
        if (!held)
        {
            if (last is not null) Release(now);
            return;
        }

        if (last is null)
        {
            if (now - releasedAt > PauseSeconds) circlesBefore = 0;
            last = position;
            return;
        }

        var step = position - last.Value;
        if (step.Length() < MinimumStep) return;
        var heading = Vector2.Normalize(step);
        if (direction is { } previous)
        {
            var cross = previous.X * heading.Y - previous.Y * heading.X;
            turned += MathF.Atan2(cross, Vector2.Dot(previous, heading));
        }

        direction = heading;
        last = position;
    }

    /// <summary>Forgets every circle.</summary>
    public void Reset()
    {
        circlesBefore = 0;
        turned = 0f;
        last = null;
        direction = null;
        releasedAt = double.NegativeInfinity;
    }

    private void Release(double now)
    {
        circlesBefore = Circles;
        turned = 0f;
        last = null;
        direction = null;
        releasedAt = now;
    }
}
