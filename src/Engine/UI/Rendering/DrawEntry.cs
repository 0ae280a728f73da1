using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI.Rendering;

/// <summary>
/// A graphic in drawing order with what its parents impose on it: the clip rectangle of the masks
/// above it (screen pixels, null for none), the alpha of its visibility groups and whether they let
/// ray casts through.
/// </summary>
public readonly record struct DrawEntry(UIGraphic Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts, int Depth);
