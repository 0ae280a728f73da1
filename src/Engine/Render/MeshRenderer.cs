using System.Numerics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Draws a textured mesh in the world at its object's transform. The texture is the material's
/// "_MainTex" (or the property block's); skeletal animations and effects fill the mesh.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Vertex[] scratch = [];

    public Mesh? Mesh { get; set; }

    public override bool IsVisible => base.IsVisible && Mesh is { Triangles.Length: > 0 };

    public override void Submit(RenderContext context)
    {
        if (Mesh is not { } mesh) return;
        mesh.Validate();
        var matrix = Transform.LocalToWorldMatrix;
        var count = mesh.Vertices.Length;
        if (scratch.Length < count) scratch = new Vertex[count];
        for (var i = 0; i < count; i++)
        {
            scratch[i] = new Vertex(
                Vector3.Transform(mesh.Vertices[i], matrix),
                i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero,
                mesh.Colors.Length == count ? mesh.Colors[i] : Color32.White);
        }

        var material = EffectiveMaterial;
        var texture = PropertyBlock is { } block && block.TryGetValue("_MainTex", out var own) ? own.Texture : material.MainTexture;
        context.Draw.AddTriangles(new DrawState(texture, material, PropertyBlock), scratch.AsSpan(0, count), mesh.Triangles);
    }
}
