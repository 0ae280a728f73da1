using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A set of named shader parameter values with a version that grows on every change, so batching
/// can tell when values changed between two draws. Shared by <see cref="Material"/> and
/// <see cref="MaterialPropertyBlock"/>.
/// </summary>
public abstract class ShaderParameters
{
    private readonly Dictionary<string, ShaderValue> values = new(StringComparer.Ordinal);

    /// <summary>Grows by one on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The values set here, by name (shader defaults are not included).</summary>
    public IReadOnlyDictionary<string, ShaderValue> Values => values;

    public void SetFloat(string name, float value) => Set(name, ShaderValue.FromFloat(value));

    public void SetVector(string name, Vector4 value) => Set(name, ShaderValue.FromVector(value));

    public void SetColor(string name, Color value) => Set(name, ShaderValue.FromColor(value));

    public void SetTexture(string name, ITexture? value) => Set(name, ShaderValue.FromTexture(value));

    /// <summary>Sets a value of any kind.</summary>
    public void Set(string name, ShaderValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (values.TryGetValue(name, out var old) && old == value) return;
        values[name] = value;
        Version++;
    }

    /// <summary>True when a value of that name was set here.</summary>
    public bool TryGetValue(string name, out ShaderValue value) => values.TryGetValue(name, out value);

    /// <summary>Forgets one value; returns whether it was set.</summary>
    public bool Remove(string name)
    {
        if (!values.Remove(name)) return false;
        Version++;
        return true;
    }

    /// <summary>Forgets every value.</summary>
    public void Clear()
    {
        if (values.Count == 0) return;
        values.Clear();
        Version++;
    }

    /// <summary>Copies every value of <paramref name="source"/> over this set's.</summary>
    protected void CopyFrom(ShaderParameters source)
    {
        foreach (var (name, value) in source.values) values[name] = value;
        Version++;
    }
}
