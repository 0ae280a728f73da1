using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for pointers. Masks inside masks clip
/// to the overlap of all of them. Effects that draw outside the UI (particles, meshes) read
/// <see cref="WorldRect"/> or <see cref="ClipRect"/> to clip themselves through a shader.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The mask's rectangle.</summary>
    public UIRect Rect => SceneObject.Rect ?? throw new InvalidOperationException($"RectMask on '{Name}' needs a UI object.");

    /// <summary>The mask's own rectangle in world space (screen pixels on a canvas).</summary>
    public Rect WorldRect => Rect.WorldRect;

    /// <summary>The rectangle that is actually visible: this mask's overlapped with every enabled mask above it.</summary>
    public Rect ClipRect
    {
        get
        {
            var clip = WorldRect;
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                var mask = o.GetComponent<RectMask>();
                if (mask is { IsActiveAndEnabled: true }) clip = clip.Intersect(mask.WorldRect);
            }

            return clip;
        }
    }

    /// <summary>The "_ClipRect" parameter form of <see cref="WorldRect"/>: (left, bottom, right, top).</summary>
    public Vector4 ClipRectVector
    {
        get
        {
            var r = WorldRect;
            return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
        }
    }

    /// <summary>True when a screen point lies inside the visible part of the mask.</summary>
    public bool IsVisible(Vector2 screenPoint) => IsActiveAndEnabled && ClipRect.Contains(screenPoint);
}
