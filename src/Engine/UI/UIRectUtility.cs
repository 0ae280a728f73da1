using System.Numerics;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.UI;

/// <summary>Screen points against UI rectangles, however they are moved, turned or scaled.</summary>
public static class UIRectUtility
{
    /// <summary>The screen point (pixels, y up) in the rectangle's own space.</summary>
    public static Vector2 ScreenPointToLocalPoint(UIRect rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>True when the screen point lies on the rectangle (its edges included).</summary>
    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint)
    {
        var p = ScreenPointToLocalPoint(rect, screenPoint);
        var r = rect.LocalRect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    /// <summary>Where a point of the rectangle's own space is on the screen.</summary>
    public static Vector2 LocalPointToScreenPoint(UIRect rect, Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = rect.TransformPoint(new Vector3(localPoint, 0f));
        return new Vector2(world.X, world.Y);
    }
}
