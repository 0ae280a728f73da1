using System.Numerics;
using Tarnvale.Engine.Events;

namespace Tarnvale.Engine.UI;

/// <summary>
/// Finds the UI graphics under a screen point in reverse drawing order (the last drawn first): canvases
/// from the top sorting down, graphics from the last in hierarchy order back. A graphic is hit when it
/// is a ray-cast target, its visibility groups block ray casts, the point lies inside every mask above
/// it and inside its canvas, and inside the graphic itself.
/// </summary>
public sealed class UIRaycaster(UISystem ui) : IRaycaster
{
    /// <summary>The UI sits in front of world objects.</summary>
    public int Priority => 100;

    public void Prepare() => ui.Refresh();

    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        var order = ui.DrawOrder;
        for (var c = order.Count - 1; c >= 0; c--)
        {
            var canvasOrder = order[c];
            var canvas = canvasOrder.Canvas;
            if (!canvas.PixelRect.Contains(screenPosition)) continue;
            var entries = canvasOrder.Entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var entry = entries[i];
                var graphic = entry.Graphic;
                if (!graphic.RaycastTarget || !entry.BlocksRaycasts || graphic.IsDestroyed) continue;
                if (entry.Clip is { } clip && !clip.Contains(screenPosition)) continue;
                if (!graphic.Raycast(screenPosition)) continue;
                results.Add(new RaycastResult(graphic.SceneObject, this, canvas.SortingLayerId, canvas.SortingOrder, entry.Depth, screenPosition));
            }
        }
    }
}
