using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.UI.Graphics;

/// <summary>
/// The quads a graphic draws, in its own space, grouped in sections by texture (a text's glyphs may
/// sit on several atlas pages). Quads list their corners bottom-left, bottom-right, top-right, top-left;
/// a triangle is a quad whose last two corners meet. Kept between frames and rebuilt only when the
/// graphic changes.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] vertices = new UIVertex[16];
    private readonly List<MeshSection> sections = [];

    /// <summary>Vertices, four per quad.</summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public int VertexCount { get; private set; }

    public int QuadCount => VertexCount / 4;

    /// <summary>Runs of quads that share a texture, in drawing order.</summary>
    public IReadOnlyList<MeshSection> Sections => sections;

    public void Clear()
    {
        VertexCount = 0;
        sections.Clear();
    }

    /// <summary>Replaces vertex <paramref name="index"/>, for modifiers that fill extra channels (the second texture coordinate).</summary>
    public void SetVertex(int index, in UIVertex vertex)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index), $"The mesh has {VertexCount} vertices.");
        vertices[index] = vertex;
    }

    /// <summary>Adds a quad; <paramref name="texture"/> null draws with the graphic's own texture.</summary>
    public void AddQuad(in UIVertex bottomLeft, in UIVertex bottomRight, in UIVertex topRight, in UIVertex topLeft, ITexture? texture = null)
    {
        Ensure(VertexCount + 4);
        vertices[VertexCount] = bottomLeft;
        vertices[VertexCount + 1] = bottomRight;
        vertices[VertexCount + 2] = topRight;
        vertices[VertexCount + 3] = topLeft;
        var quad = QuadCount;
        VertexCount += 4;
        if (sections.Count > 0 && ReferenceEquals(sections[^1].Texture, texture) && sections[^1].FirstQuad + sections[^1].QuadCount == quad)
            sections[^1] = sections[^1] with { QuadCount = sections[^1].QuadCount + 1 };
        else
            sections.Add(new MeshSection(texture, quad, 1));
    }

    /// <summary>Adds an axis-aligned quad over <paramref name="rect"/> showing <paramref name="uv"/> (image rows: its Y is the top row).</summary>
    public void AddRect(Rect rect, Rect uv, Color color, ITexture? texture = null) =>
        AddQuad(
            new UIVertex(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.XMin, uv.YMax), color),
            new UIVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMax), color),
            new UIVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMin), color),
            new UIVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMin), color),
            texture);

    /// <summary>Adds a triangle (as a quad whose last corner repeats the third).</summary>
    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c, ITexture? texture = null) => AddQuad(a, b, c, c, texture);

    /// <summary>
    /// Copies the last <paramref name="quads"/> quads (the graphic's own, before any copies), shifted by
    /// <paramref name="offset"/> and recoloured, in front of everything, so they draw underneath (shadows, outlines).
    /// </summary>
    public void PrependCopy(int quads, Vector2 offset, Func<Color, Color> recolor)
    {
        quads = Math.Clamp(quads, 0, QuadCount);
        if (quads == 0) return;
        var firstSource = QuadCount - quads;
        var count = quads * 4;
        var copy = vertices.AsSpan(firstSource * 4, count).ToArray();
        var copiedSections = new List<MeshSection>();
        foreach (var s in sections)
        {
            if (s.FirstQuad + s.QuadCount <= firstSource) continue;
            var from = Math.Max(s.FirstQuad, firstSource);
            copiedSections.Add(new MeshSection(s.Texture, from - firstSource, s.FirstQuad + s.QuadCount - from));
        }

        Ensure(VertexCount + count);
        Array.Copy(vertices, 0, vertices, count, VertexCount);
        for (var i = 0; i < count; i++) vertices[i] = copy[i] with { Position = copy[i].Position + offset, Color = recolor(copy[i].Color) };
        VertexCount += count;
        for (var i = 0; i < sections.Count; i++) sections[i] = sections[i] with { FirstQuad = sections[i].FirstQuad + quads };
        sections.InsertRange(0, copiedSections);
    }

    private void Ensure(int count)
    {
        if (count > vertices.Length) Array.Resize(ref vertices, Math.Max(count, vertices.Length * 2));
    }
}

/// <summary>A run of quads drawn with one texture (null: the graphic's own).</summary>
public readonly record struct MeshSection(ITexture? Texture, int FirstQuad, int QuadCount);
