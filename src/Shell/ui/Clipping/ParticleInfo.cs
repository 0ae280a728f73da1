using System.Numerics;
using Tarnvale.Engine.Core;

/// <summary>A particle effect's transform and its local scale when <see cref="UIParticleScale"/> collected it.</summary>
public sealed class ParticleInfo
{
    public Transform? PartTrans;

    public Vector3 StartScale;
}
