namespace Tarnvale.Engine.UI.Widgets;

/// <summary>The critically damped spring scroll views use to return content into view.</summary>
internal static class Damping
{
    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> so it arrives in about <paramref name="smoothTime"/> seconds without overshoot.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }

        return output;
    }
}
