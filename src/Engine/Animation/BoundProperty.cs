using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// One animated property of one object as an animator resolved it: curves write its channels, then
/// <see cref="Flush"/> sets the property once, keeping the channels no curve wrote this frame.
/// </summary>
internal abstract class BoundProperty(int channels)
{
    private readonly float[] values = new float[channels];
    private int written;

    /// <summary>Writes one channel; a weight below 1 blends from what an earlier layer or state wrote.</summary>
    public void Write(int channel, float value, float weight)
    {
        var bit = 1 << channel;
        if (weight >= 1f || (written & bit) == 0) values[channel] = value;
        else values[channel] += (value - values[channel]) * weight;
        written |= bit;
    }

    /// <summary>Sets the property from the channels written since the last flush.</summary>
    public void Flush()
    {
        if (written == 0) return;
        Apply(values, written);
        written = 0;
    }

    /// <summary>True while the object behind it still exists.</summary>
    public abstract bool IsAlive { get; }

    protected abstract void Apply(float[] channels, int mask);

    protected static float Pick(float[] channels, int mask, int channel, float current) => (mask & (1 << channel)) != 0 ? channels[channel] : current;
}

internal sealed class ScalarProperty(Component owner, Func<float> get, Action<float> set) : BoundProperty(1)
{
    public override bool IsAlive => !owner.IsDestroyed;

    protected override void Apply(float[] channels, int mask) => set(channels[0]);

    internal float Current => get();
}

internal sealed class Vector2Property(Component owner, Func<Vector2> get, Action<Vector2> set) : BoundProperty(2)
{
    public override bool IsAlive => !owner.IsDestroyed;

    protected override void Apply(float[] channels, int mask)
    {
        var v = mask == 3 ? default : get();
        set(new Vector2(Pick(channels, mask, 0, v.X), Pick(channels, mask, 1, v.Y)));
    }
}

internal sealed class Vector3Property(Component owner, Func<Vector3> get, Action<Vector3> set) : BoundProperty(3)
{
    public override bool IsAlive => !owner.IsDestroyed;

    protected override void Apply(float[] channels, int mask)
    {
        var v = mask == 7 ? default : get();
        set(new Vector3(Pick(channels, mask, 0, v.X), Pick(channels, mask, 1, v.Y), Pick(channels, mask, 2, v.Z)));
    }
}

internal sealed class Vector4Property(Component owner, Func<Vector4> get, Action<Vector4> set) : BoundProperty(4)
{
    public override bool IsAlive => !owner.IsDestroyed;

    protected override void Apply(float[] channels, int mask)
    {
        var v = mask == 15 ? default : get();
        set(new Vector4(Pick(channels, mask, 0, v.X), Pick(channels, mask, 1, v.Y), Pick(channels, mask, 2, v.Z), Pick(channels, mask, 3, v.W)));
    }
}

internal sealed class ColorProperty(Component owner, Func<Color> get, Action<Color> set) : BoundProperty(4)
{
    public override bool IsAlive => !owner.IsDestroyed;

    protected override void Apply(float[] channels, int mask)
    {
        var c = mask == 15 ? default : get();
        set(new Color(Pick(channels, mask, 0, c.R), Pick(channels, mask, 1, c.G), Pick(channels, mask, 2, c.B), Pick(channels, mask, 3, c.A)));
    }
}

/// <summary>The object's active flag: on above one half.</summary>
internal sealed class ActiveProperty(SceneObject target) : BoundProperty(1)
{
    public override bool IsAlive => !target.IsDestroyed;

    protected override void Apply(float[] channels, int mask)
    {
        var active = channels[0] > 0.5f;
        if (target.ActiveSelf != active) target.SetActive(active);
    }
}

/// <summary>A parameter of a private material: a float, or the channels of a vector or colour.</summary>
internal sealed class MaterialProperty(Component owner, Material material, string name, bool isScalar) : BoundProperty(isScalar ? 1 : 4)
{
    public int ChannelCount => isScalar ? 1 : 4;

    public override bool IsAlive => !owner.IsDestroyed;

    protected override void Apply(float[] channels, int mask)
    {
        if (isScalar)
        {
            material.SetFloat(name, channels[0]);
            return;
        }

        var v = material.Get(name)?.Vector ?? default;
        var next = new Vector4(Pick(channels, mask, 0, v.X), Pick(channels, mask, 1, v.Y), Pick(channels, mask, 2, v.Z), Pick(channels, mask, 3, v.W));
        if (material.Shader.Properties.TryGetValue(name, out var p) && p.Kind == ShaderValueKind.Color) material.SetColor(name, Color.FromVector4(next));
        else material.SetVector(name, next);
    }
}
