using System.Runtime.CompilerServices;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// The random numbers of effects: a small generator per system (so a seeded system repeats itself)
/// and stable per-particle picks derived from a particle's seed, so a particle keeps its choice of a
/// random range over its whole life without storing it.
/// </summary>
internal struct EffectRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value in [0, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    public uint NextSeed()
    {
        Next();
        return state;
    }

    /// <summary>A value in [0, 1) fixed by a particle's seed and a purpose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pick(uint seed, uint purpose)
    {
        var x = seed ^ (purpose * 0x85EBCA6Bu);
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (1f / 16777216f);
    }
}
