using System.Numerics;

namespace Tarnvale.Engine.Events;

/// <summary>
/// Finds what lies under a screen point, topmost first. The UI adds one for its canvases; other
/// systems (world objects) may add their own.
/// </summary>
public interface IRaycaster
{
    /// <summary>Orders ray casters among each other: higher is in front (cast first).</summary>
    int Priority { get; }

    /// <summary>Brings geometry up to date before the casts of a frame.</summary>
    void Prepare();

    /// <summary>Adds the hits at <paramref name="screenPosition"/> to <paramref name="results"/>, topmost first.</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}
