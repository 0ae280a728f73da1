using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>The shader skeletons draw with unless their content names another.</summary>
public static class SkeletonShaders
{
    /// <summary>
    /// Texture × vertex colour × "_Color", plus "_Black" added to the dark parts: the tint pair the
    /// engine's gray shader also reads, without the gray, so a skeleton can be tinted either way and
    /// leaving the gray look restores its colours whatever "_GrayPhase" the renderer's block holds.
    /// </summary>
    public static Shader Tinted { get; } = Shader.FromFragment("Tarnvale/SkeletonTinted", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _Black;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            c.rgb += _Black.rgb * (1.0 - c.rgb) * c.a;
            finalColor = c;
        }
        """, new Dictionary<string, ShaderValue> { ["_Black"] = ShaderValue.FromColor(new Color(0f, 0f, 0f, 0f)) });
}
