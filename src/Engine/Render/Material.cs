using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A shader with named parameter values. Renderers that share a material share its values; a
/// renderer asked for its own material gets a private copy (see <see cref="Material(Material)"/>), and
/// per-renderer overrides that keep batching go in a <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material : ShaderParameters
{
    private Shader shader;

    /// <summary>A material of <paramref name="shader"/> with the shader's defaults.</summary>
    public Material(Shader shader, string? name = null)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
    }

    /// <summary>A copy: the same shader and the same values, from then on independent.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyFrom(source);
    }

    /// <summary>Name for logs and recordings.</summary>
    public string Name { get; set; }

    /// <summary>The program. Changing it keeps the values; those the new shader lacks are ignored.</summary>
    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draw order among materials in the same sorting slot; lower draws first.</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>"_Color", white unless set.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex", the texture world renderers draw when they have none of their own.</summary>
    public ITexture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>True when the shader offers the parameter.</summary>
    public bool HasProperty(string name) => name == "_MainTex" || shader.HasProperty(name);

    /// <summary>The effective value: set here, else the shader's default; null when neither knows it.</summary>
    public ShaderValue? Get(string name)
    {
        if (TryGetValue(name, out var value)) return value;
        return shader.Properties.TryGetValue(name, out var property) ? property.Default : null;
    }

    public float GetFloat(string name) => Get(name)?.Float ?? 0f;

    public Vector4 GetVector(string name) => Get(name)?.Vector ?? default;

    public Color GetColor(string name) => Get(name)?.Color ?? (name == "_Color" ? Color.White : default);

    public ITexture? GetTexture(string name) => Get(name)?.Texture;

    public override string ToString() => $"{Name} ({shader.Name})";
}
