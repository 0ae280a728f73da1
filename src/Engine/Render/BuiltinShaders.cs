using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// The shaders every build carries: the default textured, tinted shader; a gray shader for disabled
/// looks; a shader that clips to "_ClipRect" for effects inside scrolled masks; and the highlight sweep
/// that runs a bright band across text. Content shaders follow the same conventions (see <see cref="Shader"/>).
/// </summary>
public static class BuiltinShaders
{
    /// <summary>Texture × vertex colour × "_Color".</summary>
    public static Shader Default { get; } = Shader.FromFragment("Tarnvale/Default", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """);

    /// <summary>
    /// Mixes the default result towards its luminance by "_GrayPhase" (1 = fully gray, the default);
    /// "_Black" adds a tint to the dark parts, "_Color" multiplies, as skeletal animations use them.
    /// </summary>
    public static Shader Gray { get; } = Shader.FromFragment("Tarnvale/Gray", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _Black;
        uniform float _GrayPhase;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            c.rgb += _Black.rgb * (1.0 - c.rgb) * c.a;
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(luma), _GrayPhase), c.a);
        }
        """, new Dictionary<string, ShaderValue> { ["_GrayPhase"] = ShaderValue.FromFloat(1f) });

    /// <summary>
    /// The default shader that, while "_UseClipRect" is 1, discards fragments whose world position
    /// lies outside "_ClipRect" (left, bottom, right, top).
    /// </summary>
    public static Shader ClipRect { get; } = Shader.FromFragment("Tarnvale/ClipRect", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UseClipRect;
        out vec4 finalColor;
        void main()
        {
            if (_UseClipRect > 0.5)
            {
                vec2 inside = step(_ClipRect.xy, fragWorld.xy) * step(fragWorld.xy, _ClipRect.zw);
                if (inside.x * inside.y < 0.5) discard;
            }
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """);

    /// <summary>
    /// The default shader that discards fragments whose world position lies outside "_Area" (left,
    /// bottom, right, top), the area an effect clip gives; an empty area (all zero) clips nothing.
    /// </summary>
    public static Shader Area { get; } = Shader.FromFragment("Tarnvale/Area", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _Area;
        out vec4 finalColor;
        void main()
        {
            if (_Area.z > _Area.x || _Area.w > _Area.y)
            {
                vec2 inside = step(_Area.xy, fragWorld.xy) * step(fragWorld.xy, _Area.zw);
                if (inside.x * inside.y < 0.5) discard;
            }
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """);

    /// <summary>
    /// What particle and trail renderers draw with unless given a material: the default shader with
    /// both clips, "_ClipRect" while "_UseClipRect" is 1 (masks of scrolled lists) and "_Area" when it
    /// is not empty (effect clips), so either component can clip an effect without a material change.
    /// </summary>
    public static Shader Effect { get; } = Shader.FromFragment("Tarnvale/Effect", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UseClipRect;
        uniform vec4 _Area;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragWorld.xy;
            if (_UseClipRect > 0.5)
            {
                vec2 inside = step(_ClipRect.xy, p) * step(p, _ClipRect.zw);
                if (inside.x * inside.y < 0.5) discard;
            }
            if (_Area.z > _Area.x || _Area.w > _Area.y)
            {
                vec2 inArea = step(_Area.xy, p) * step(p, _Area.zw);
                if (inArea.x * inArea.y < 0.5) discard;
            }
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """);

    /// <summary>
    /// Text in "_BaseColor" with a band of "_HighlightColor" centred on screen x "_HighlightX" and
    /// "_HighlightWidth" pixels wide, fading at its edges.
    /// </summary>
    public static Shader HighlightSweep { get; } = Shader.FromFragment("Tarnvale/HighlightSweep", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _BaseColor;
        uniform vec4 _HighlightColor;
        uniform float _HighlightX;
        uniform float _HighlightWidth;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(_MainTex, fragTexCoord);
            float halfWidth = max(_HighlightWidth * 0.5, 0.0001);
            float band = 1.0 - smoothstep(0.0, halfWidth, abs(gl_FragCoord.x - _HighlightX));
            vec4 tint = mix(_BaseColor, _HighlightColor, band);
            finalColor = vec4(tint.rgb, tint.a * tex.a * fragColor.a);
        }
        """);

    /// <summary>All built-in shaders, for look-up by name.</summary>
    public static IReadOnlyList<Shader> All { get; } = [Default, Gray, ClipRect, Area, Effect, HighlightSweep];

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name) => All.FirstOrDefault(s => s.Name == name);
}
