/*
 * Checks materials and shaders as plain values, with no host and no drawing. Parameter discovery
 * is tested on fragment source built on the spot, while defaults, copying, version counting and
 * lookup by name use the built-in shaders. A material read looks at its own values first and then
 * at the defaults of its shader, and the tests pin that order along with the independence of
 * copies.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Tests.Render;

public sealed class MaterialTests
{
    [Theory]
    [InlineData("uniform float _Amount;", "_Amount", ShaderValueKind.Float)]
    [InlineData("uniform vec4 _ClipRect;", "_ClipRect", ShaderValueKind.Vector)]
    [InlineData("uniform vec4 _TintColor;", "_TintColor", ShaderValueKind.Color)]
    [InlineData("uniform sampler2D _MaskTex;", "_MaskTex", ShaderValueKind.Texture)]
    public void Shaders_offer_the_uniforms_they_declare(string declaration, string name, ShaderValueKind kind)
    {
        // The sampler _MainTex and the mat4 are added to each case so that there are declared
        // uniforms the shader must leave out. Two cases are both vec4, yet one gives Vector and
        // the other Color, so the kind depends on the name as well as the GLSL type.
        var shader = Shader.FromFragment("Test", "#version 330\n" + declaration + "\nuniform sampler2D _MainTex;\nuniform mat4 notAParameter;\nvoid main(){}");
        Assert.Equal(kind, shader.Properties[name].Kind);
        Assert.False(shader.HasProperty("_MainTex"));
        Assert.False(shader.HasProperty("notAParameter"));
    }

    [Fact]
    public void Unset_values_come_from_the_shader_defaults()
    {
        var gray = new Material(BuiltinShaders.Gray);
        Assert.Equal(1f, gray.GetFloat("_GrayPhase"));
        Assert.Equal(Color.White, gray.GetColor("_Color"));
        Assert.Equal(Color.Clear, gray.GetColor("_Black"));
        // A name that neither the material nor the shader knows gives null instead of throwing.
        Assert.Null(gray.Get("_NotThere"));

        gray.SetFloat("_GrayPhase", 0.25f);
        Assert.Equal(0.25f, gray.GetFloat("_GrayPhase"));
    }

    [Fact]
    public void A_copy_has_the_same_shader_and_values_and_changes_on_its_own()
    {
        var original = new Material(BuiltinShaders.HighlightSweep, "Fade");
        original.SetColor("_BaseColor", Color.Red);
        var copy = new Material(original);
        copy.SetFloat("_HighlightX", 430f);
        copy.SetColor("_BaseColor", Color.Green);

        Assert.Same(original.Shader, copy.Shader);
        Assert.Equal(Color.Red, original.GetColor("_BaseColor"));
        // Set only on the copy, so the original still reads the shader default of 0.
        Assert.Equal(0f, original.GetFloat("_HighlightX"));
        Assert.Equal(430f, copy.GetFloat("_HighlightX"));
    }

    [Fact]
    public void The_version_grows_only_when_a_value_changes()
    {
        var material = new Material(BuiltinShaders.Default);
        var start = material.Version;
        material.SetVector("_X", Vector4.One);
        material.SetVector("_X", Vector4.One);
        // Setting an equal value again does not count, so two calls add one. Removing a present
        // value adds one more, and removing an absent one returns false and adds nothing, which
        // gives start + 2.
        Assert.Equal(start + 1, material.Version);
        Assert.True(material.Remove("_X"));
        Assert.False(material.Remove("_X"));
        Assert.Equal(start + 2, material.Version);
    }

    [Fact]
    public void Built_in_shaders_are_found_by_name()
    {
        foreach (var shader in BuiltinShaders.All) Assert.Same(shader, BuiltinShaders.Find(shader.Name));
        Assert.Null(BuiltinShaders.Find("Tarnvale/Missing"));
        Assert.True(BuiltinShaders.ClipRect.HasProperty("_ClipRect") && BuiltinShaders.ClipRect.HasProperty("_UseClipRect"));
        Assert.True(new[] { "_BaseColor", "_HighlightColor", "_HighlightX", "_HighlightWidth" }.All(BuiltinShaders.HighlightSweep.HasProperty));
    }
}
