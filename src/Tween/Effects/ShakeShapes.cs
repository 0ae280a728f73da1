using System.Numerics;

namespace Tarnvale.Tween.Effects;

/// <summary>
/// The points of punches and shakes, as offsets from the rest position. Both end back at the rest
/// position; legs share the duration equally.
/// </summary>
internal static class ShakeShapes
{
    /// <summary>
    /// A punch: out along <paramref name="direction"/>, then <paramref name="vibrato"/> swings back and
    /// forth that die down linearly. <paramref name="elasticity"/> (0..1) is how far a swing back goes past
    /// the rest position, as a share of the swing out.
    /// </summary>
    public static int Punch(Vector3 direction, float duration, int vibrato, float elasticity, List<Vector3> points, List<float> durations)
    {
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var swings = Math.Max(0, vibrato);
        var legs = swings + 2;
        for (var k = 0; k < legs - 1; k++)
        {
            var amplitude = 1f - (float)k / (legs - 1);
            var sign = (k & 1) == 0 ? 1f : -elasticity;
            points.Add(direction * (amplitude * sign));
        }

        points.Add(Vector3.Zero);
        for (var k = 0; k < legs; k++) durations.Add(duration / legs);
        return legs;
    }

    /// <summary>
    /// A shake: <paramref name="vibrato"/> jolts per second of random direction within <paramref name="strength"/>
    /// per axis, each turning from the reverse of the one before by up to <paramref name="randomness"/>
    /// degrees; with <paramref name="fadeOut"/> they weaken to nothing. <paramref name="planar"/> keeps them in
    /// the XY plane.
    /// </summary>
    public static int Shake(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut, bool planar, Random random, List<Vector3> points, List<float> durations)
    {
        var jolts = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        randomness = Math.Clamp(randomness, 0f, 180f) * (MathF.PI / 180f);
        var direction = RandomDirection(random, planar);
        for (var k = 0; k < jolts; k++)
        {
            var scale = fadeOut ? 1f - (float)k / jolts : 1f;
            points.Add(direction * strength * scale);
            direction = Turn(-direction, randomness, random, planar);
        }

        points.Add(Vector3.Zero);
        var legs = jolts + 1;
        for (var k = 0; k < legs; k++) durations.Add(duration / legs);
        return legs;
    }

    private static Vector3 RandomDirection(Random random, bool planar)
    {
        if (planar)
        {
            var angle = random.NextSingle() * MathF.Tau;
            return new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        }

        // Uniform on the sphere: height uniform in -1..1, angle uniform around.
        var z = random.NextSingle() * 2f - 1f;
        var around = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(around), r * MathF.Sin(around), z);
    }

    private static Vector3 Turn(Vector3 direction, float maxAngle, Random random, bool planar)
    {
        var angle = (random.NextSingle() * 2f - 1f) * maxAngle;
        if (planar) return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        var axis = Vector3.Cross(direction, RandomDirection(random, planar: false));
        if (axis.LengthSquared() < 1e-8f) return direction;
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
    }
}
