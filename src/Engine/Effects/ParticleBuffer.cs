using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// The live particles of one system, field by field in parallel arrays sized once for the system's
/// maximum, oldest first. Removal keeps the order, so the youngest always draw on top.
/// </summary>
internal sealed class ParticleBuffer
{
    public Vector3[] Position = [];
    public Vector3[] Velocity = [];
    public float[] Age = [];
    public float[] Lifetime = [];
    public float[] StartSize = [];
    public float[] Rotation = [];
    public Color[] StartColor = [];
    public uint[] Seed = [];
    public int Count;

    public int Capacity => Age.Length;

    /// <summary>Makes room for <paramref name="capacity"/> particles, keeping the live ones that fit.</summary>
    public void Resize(int capacity)
    {
        if (capacity == Capacity) return;
        Array.Resize(ref Position, capacity);
        Array.Resize(ref Velocity, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref StartSize, capacity);
        Array.Resize(ref Rotation, capacity);
        Array.Resize(ref StartColor, capacity);
        Array.Resize(ref Seed, capacity);
        Count = Math.Min(Count, capacity);
    }

    /// <summary>Moves particle <paramref name="from"/> to slot <paramref name="to"/> (to &lt; from).</summary>
    public void Move(int from, int to)
    {
        Position[to] = Position[from];
        Velocity[to] = Velocity[from];
        Age[to] = Age[from];
        Lifetime[to] = Lifetime[from];
        StartSize[to] = StartSize[from];
        Rotation[to] = Rotation[from];
        StartColor[to] = StartColor[from];
        Seed[to] = Seed[from];
    }
}
