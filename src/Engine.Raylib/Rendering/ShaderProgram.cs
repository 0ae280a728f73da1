using System.Numerics;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Rendering;

/// <summary>A compiled shader with its uniform locations looked up once.</summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public ShaderProgram(Shader description, Raylib_cs.Shader handle)
    {
        Description = description;
        Handle = handle;
        MvpLocation = Rl.GetShaderLocation(handle, "mvp");
        MainTextureLocation = Rl.GetShaderLocation(handle, "_MainTex");
        foreach (var name in description.Properties.Keys) locations[name] = Rl.GetShaderLocation(handle, name);
    }

    public Shader Description { get; }

    public Raylib_cs.Shader Handle { get; }

    public uint Id => Handle.Id;

    public int MvpLocation { get; }

    public int MainTextureLocation { get; }

    /// <summary>Where the uniform of a parameter is, or -1 when the compiler dropped it or the shader lacks it.</summary>
    public int LocationOf(string name) => locations.TryGetValue(name, out var location) ? location : -1;

    public IEnumerable<KeyValuePair<string, int>> Locations => locations;

    public static Matrix4x4 ForUpload(in Matrix4x4 viewProjection) => Matrix4x4.Transpose(viewProjection);
}
