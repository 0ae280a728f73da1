using System.Text.RegularExpressions;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A shader program as content describes it: GLSL 330 vertex and fragment sources and the parameters
/// they offer. Backends compile it on first use; one that fails to compile is logged with the
/// compiler's message and drawn with the default shader instead, so a bad shader never stops a frame.
/// </summary>
/// <remarks>
/// The vertex stage receives <c>in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;</c>
/// and <c>uniform mat4 mvp;</c>. The main texture is <c>uniform sampler2D _MainTex;</c>. Every other
/// <c>uniform float|vec4|sampler2D</c> whose name starts with an underscore is a parameter that materials
/// set by name; a vec4 whose name contains "Color" is a colour.
/// </remarks>
public sealed partial class Shader
{
    /// <summary>The vertex stage used when content gives only a fragment stage.</summary>
    public const string StandardVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Dictionary<string, ShaderProperty> properties;

    /// <summary>Describes a program. <paramref name="defaults"/> overrides the parsed defaults by name.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyDictionary<string, ShaderValue>? defaults = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        properties = ParseProperties(vertexSource + "\n" + fragmentSource, defaults);
    }

    /// <summary>A program from a fragment stage with the standard vertex stage.</summary>
    public static Shader FromFragment(string name, string fragmentSource, IReadOnlyDictionary<string, ShaderValue>? defaults = null) =>
        new(name, StandardVertexSource, fragmentSource, defaults);

    /// <summary>The shader's name, as materials and content refer to it ("Tarnvale/Gray").</summary>
    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The parameters the program offers, by name.</summary>
    public IReadOnlyDictionary<string, ShaderProperty> Properties => properties;

    /// <summary>True when the program offers a parameter of that name.</summary>
    public bool HasProperty(string name) => properties.ContainsKey(name);

    public override string ToString() => Name;

    private static Dictionary<string, ShaderProperty> ParseProperties(string source, IReadOnlyDictionary<string, ShaderValue>? defaults)
    {
        var result = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (Match match in UniformPattern().Matches(source))
        {
            var type = match.Groups["type"].Value;
            var name = match.Groups["name"].Value;
            if (name == "_MainTex" || result.ContainsKey(name)) continue;
            var kind = type switch
            {
                "float" => ShaderValueKind.Float,
                "sampler2D" => ShaderValueKind.Texture,
                _ => name.Contains("Color", StringComparison.Ordinal) ? ShaderValueKind.Color : ShaderValueKind.Vector,
            };
            var value = defaults is not null && defaults.TryGetValue(name, out var given) ? given : DefaultOf(kind, name);
            result[name] = new ShaderProperty(name, kind, value);
        }

        return result;
    }

    private static ShaderValue DefaultOf(ShaderValueKind kind, string name) => kind switch
    {
        ShaderValueKind.Float => ShaderValue.FromFloat(0f),
        ShaderValueKind.Texture => ShaderValue.FromTexture(null),
        ShaderValueKind.Color => ShaderValue.FromColor(name == "_Black" ? Color.Clear : Color.White),
        _ => ShaderValue.FromVector(default),
    };

    [GeneratedRegex(@"\buniform\s+(?<type>float|vec4|sampler2D)\s+(?<name>_[A-Za-z0-9_]+)\s*;")]
    private static partial Regex UniformPattern();
}
