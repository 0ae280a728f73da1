using System.Numerics;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Events;

/// <summary>
/// One object under a pointer. Results sort so that the first is the one drawn on top: by sorting
/// layer, then sort order, then depth in drawing order.
/// </summary>
/// <param name="SceneObject">The object hit.</param>
/// <param name="Module">The ray caster that found it.</param>
/// <param name="SortingLayer">The sorting layer of its canvas.</param>
/// <param name="SortingOrder">The sort order of its canvas.</param>
/// <param name="Depth">Its place in its canvas's drawing order (larger is drawn later, on top).</param>
/// <param name="ScreenPosition">The pointer position that was cast.</param>
/// <param name="Index">Its place in the result list.</param>
public readonly record struct RaycastResult(SceneObject? SceneObject, IRaycaster? Module, int SortingLayer, int SortingOrder, int Depth, Vector2 ScreenPosition, int Index = 0)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => SceneObject is not null;
}
