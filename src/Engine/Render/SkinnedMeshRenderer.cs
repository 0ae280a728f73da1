using System.Numerics;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Draws a mesh whose vertices follow bones: each vertex is moved by its weighted bones' current
/// world matrices times their bind poses (skinned on the CPU). A mesh without weights, or a renderer
/// without bones, is drawn rigidly at the object's transform. Each sub-mesh uses the material at its
/// index, the last one for any beyond.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Vertex[] scratch = [];
    private Matrix4x4[] skin = [];
    private Material[] extraMaterials = [];

    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones the mesh's bone weights index.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The transform the bones hang from; bounds and culling follow it.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>One material per sub-mesh; the first is <see cref="Renderer.SharedMaterial"/>.</summary>
    public Material[] SharedMaterials
    {
        get => SharedMaterial is null ? [] : [SharedMaterial, .. extraMaterials];
        set
        {
            SharedMaterial = value.Length == 0 ? null : value[0];
            extraMaterials = value.Length <= 1 ? [] : value[1..];
        }
    }


    public override bool IsVisible => base.IsVisible && SharedMesh is { Triangles.Length: > 0 };

    public override void Submit(RenderContext context)
    {
        if (SharedMesh is not { } mesh) return;
        mesh.Validate();
        var count = mesh.Vertices.Length;
        if (scratch.Length < count) scratch = new Vertex[count];
        var skinned = mesh.BoneWeights.Length == count && Bones.Length > 0 && mesh.BindPoses.Length >= Bones.Length;
        if (skinned)
        {
            if (skin.Length < Bones.Length) skin = new Matrix4x4[Bones.Length];
            for (var b = 0; b < Bones.Length; b++) skin[b] = Bones[b] is { } bone ? mesh.BindPoses[b] * bone.LocalToWorldMatrix : mesh.BindPoses[b];
        }

        var matrix = Transform.LocalToWorldMatrix;
        for (var i = 0; i < count; i++)
        {
            var position = skinned ? Skin(mesh.Vertices[i], mesh.BoneWeights[i]) : Vector3.Transform(mesh.Vertices[i], matrix);
            scratch[i] = new Vertex(position, i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero, mesh.Colors.Length == count ? mesh.Colors[i] : Color32.White);
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var run = mesh.SubMeshes[s];
            if (run.IndexCount == 0) continue;
            var material = MaterialOf(s);
            var texture = PropertyBlock is { } block && block.TryGetValue("_MainTex", out var own) ? own.Texture : material.MainTexture;
            context.Draw.AddTriangles(new DrawState(texture, material, PropertyBlock), scratch.AsSpan(0, count), mesh.Triangles.AsSpan(run.IndexStart, run.IndexCount));
        }
    }

    /// <summary>The sub-mesh's material: its own, else the last one given, else the default.</summary>
    private Material MaterialOf(int subMesh)
    {
        if (subMesh == 0 || extraMaterials.Length == 0) return EffectiveMaterial;
        return extraMaterials[Math.Min(subMesh, extraMaterials.Length) - 1];
    }

    private Vector3 Skin(Vector3 vertex, BoneWeight weight)
    {
        var result = Vector3.Zero;
        Add(ref result, vertex, weight.BoneIndex0, weight.Weight0);
        Add(ref result, vertex, weight.BoneIndex1, weight.Weight1);
        Add(ref result, vertex, weight.BoneIndex2, weight.Weight2);
        Add(ref result, vertex, weight.BoneIndex3, weight.Weight3);
        return result;
    }

    private void Add(ref Vector3 sum, Vector3 vertex, int bone, float weight)
    {
        if (weight == 0 || (uint)bone >= (uint)Bones.Length) return;
        sum += Vector3.Transform(vertex, skin[bone]) * weight;
    }
}
