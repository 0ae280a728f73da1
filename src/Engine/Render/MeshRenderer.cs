using System.Numerics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Draws a textured mesh in the world at its object's transform. The texture is the material's
/// "_MainTex" (or the property block's). The geometry is <see cref="Mesh"/>, or, when set,
/// <see cref="Source"/>, which writes its vertices into the draw list itself (skeletal animations).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Material? textureOf;
    private int textureVersion;
    private ITexture? mainTexture;

    public Mesh? Mesh { get; set; }

    /// <summary>Geometry drawn instead of <see cref="Mesh"/>, written at each submission.</summary>
    public IMeshSource? Source { get; set; }

    public override bool IsVisible => base.IsVisible && (Source is not null || Mesh is { Triangles.Length: > 0 });

    public override void Submit(RenderContext context)
    {
        if (Source is { } source)
        {
            var vertices = source.Prepare();
            if (vertices == 0 || source.Triangles.IsEmpty) return;
            var target = context.Draw.ReserveTriangles(CurrentDrawState(), vertices, source.Triangles);
            source.WriteVertices(target, Transform.LocalToWorldMatrix);
            return;
        }

        if (Mesh is not { } mesh) return;
        mesh.Validate();
        var matrix = Transform.LocalToWorldMatrix;
        var count = mesh.Vertices.Length;
        var written = context.Draw.ReserveTriangles(CurrentDrawState(), count, mesh.Triangles);
        var colored = mesh.Colors.Length == count;
        for (var i = 0; i < count; i++)
        {
            written[i] = new Vertex(
                Vector3.Transform(mesh.Vertices[i], matrix),
                i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero,
                colored ? mesh.Colors[i] : Color32.White);
        }
    }

    private DrawState CurrentDrawState()
    {
        var material = EffectiveMaterial;
        if (PropertyBlock is { } block) return new DrawState(block.TryGetValue("_MainTex", out var own) ? own.Texture : material.MainTexture, material, block);
        // The material's texture is looked up by name; a renderer drawn every frame keeps it until the material changes.
        if (!ReferenceEquals(material, textureOf) || material.Version != textureVersion)
        {
            mainTexture = material.MainTexture;
            textureOf = material;
            textureVersion = material.Version;
        }

        return new DrawState(mainTexture, material);
    }
}
