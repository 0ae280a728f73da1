/*
 * Submits one textured quad for its sprite: the rectangle is built in local units around the
 * pivot, and the object's matrix carries it into the world.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;

using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Render;

/// <summary>Draws a sprite in the world at its object's transform, tinted and optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    public Sprite? Sprite { get; set; }

    [SerializeField]
    public Color Color { get; set; } = Color.White;

    [SerializeField]
    public bool FlipX { get; set; }

    [SerializeField]
    public bool FlipY { get; set; }

    public override bool IsVisible => base.IsVisible && Sprite is not null && Color.A > 0f;

    public override void Submit(RenderContext context)
    {
        if (Sprite is not { } sprite) return;
        var size = sprite.WorldSize;
        // Puts the pivot at the local origin: a 2 by 1 unit sprite with pivot (0.5, 0.5) spans
        // -1..1 in x and -0.5..0.5 in y.
        var local = new Rect(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        var uv = sprite.Uv;
        // Flips mirror the texture coordinates, not the quad: u from 0.25 to 0.5 becomes 0.5 with
        // width -0.25.
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        var state = new DrawState(sprite.Texture, EffectiveMaterial, PropertyBlock);
        context.Draw.AddQuad(state, local, uv, Color.ToColor32(), Transform.LocalToWorldMatrix);
    }
}
