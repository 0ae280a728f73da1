using System.Numerics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;

/// <summary>Writes a rectangle mask's world rectangle into effect materials ("_ClipRect", "_UseClipRect").</summary>
internal static class MaskClip
{
    /// <summary>(left x, bottom y, right x, top y) of the mask's rectangle from its bottom-left and top-right world corners.</summary>
    public static Vector4 WorldClipRect(RectMask mask)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        mask.Rect.GetWorldCorners(corners);
        return new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    public static void Apply(Material material, RectMask mask)
    {
        material.SetVector("_ClipRect", WorldClipRect(mask));
        material.SetFloat("_UseClipRect", 1f);
    }
}
