using System.Text.RegularExpressions;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A shader program as content describes it: GLSL 330 vertex and fragment sources and the parameters
/// they offer. Backends compile it on first use; one that fails to compile is logged with the
/// compiler's message and drawn with the default shader instead, so a bad shader never stops a frame.
/// </summary>
/// <remarks>
/// The vertex stage receives <c>in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;</c>,
/// <c>in vec2 vertexTexCoord2;</c> (the second texture coordinate; the standard stage passes it on as
/// <c>fragTexCoord1</c>) and <c>uniform mat4 mvp;</c>. The main texture is <c>uniform sampler2D _MainTex;</c>. Every other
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
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord1;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord1 = vertexTexCoord2;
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

    /// <summary>
    /// A program from a content file. A file with <c>#pragma stage vertex</c> and
    /// <c>#pragma stage fragment</c> lines holds both stages (what comes before the first pragma is
    /// shared by both, such as the version line and uniforms); a file without them is a fragment stage
    /// used with <see cref="StandardVertexSource"/>. A stage without a version line gets
    /// <c>#version 330</c>. Throws <see cref="FormatException"/> naming the file when a stage is missing or empty.
    /// </summary>
    public static Shader Parse(string name, string source, IReadOnlyDictionary<string, ShaderValue>? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var stages = new Dictionary<string, System.Text.StringBuilder>(StringComparer.Ordinal);
        var shared = new System.Text.StringBuilder();
        System.Text.StringBuilder? current = null;
        foreach (var line in source.Replace("\r\n", "\n").Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#pragma stage ", StringComparison.Ordinal))
            {
                var stage = trimmed["#pragma stage ".Length..].Trim();
                if (stage is not ("vertex" or "fragment")) throw new FormatException($"Shader '{name}': unknown stage '{stage}'; use 'vertex' or 'fragment'.");
                if (stages.ContainsKey(stage)) throw new FormatException($"Shader '{name}' has two {stage} stages.");
                current = stages[stage] = new System.Text.StringBuilder();
                continue;
            }

            (current ?? shared).Append(line).Append('\n');
        }

        if (stages.Count == 0)
        {
            if (string.IsNullOrWhiteSpace(source)) throw new FormatException($"Shader '{name}' is empty.");
            return new Shader(name, StandardVertexSource, WithVersion(source), defaults);
        }

        if (!stages.TryGetValue("vertex", out var vertex) || !stages.TryGetValue("fragment", out var fragment))
            throw new FormatException($"Shader '{name}' has a {stages.Keys.First()} stage but no {(stages.ContainsKey("vertex") ? "fragment" : "vertex")} stage.");
        return new Shader(name, WithVersion(Join(shared, vertex)), WithVersion(Join(shared, fragment)), defaults);
    }

    /// <summary>The shader's name, as materials and content refer to it ("Tarnvale/Gray").</summary>
    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The parameters the program offers, by name.</summary>
    public IReadOnlyDictionary<string, ShaderProperty> Properties => properties;

    /// <summary>True when the program offers a parameter of that name.</summary>
    public bool HasProperty(string name) => properties.ContainsKey(name);

    public override string ToString() => Name;

    private static string Join(System.Text.StringBuilder shared, System.Text.StringBuilder stage)
    {
        // The version line must stay first, so a shared one leads and the stage follows.
        var prefix = shared.ToString();
        var body = stage.ToString();
        var versionAt = prefix.IndexOf("#version", StringComparison.Ordinal);
        if (versionAt < 0) return prefix + body;
        var lineEnd = prefix.IndexOf('\n', versionAt);
        var version = lineEnd < 0 ? prefix[versionAt..] : prefix[versionAt..(lineEnd + 1)];
        return version + prefix.Remove(versionAt, version.Length) + body;
    }

    private static string WithVersion(string stage) =>
        stage.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? stage : "#version 330\n" + stage;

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
