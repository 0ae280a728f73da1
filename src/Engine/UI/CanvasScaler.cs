using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI;

/// <summary>How a canvas scaler sizes its canvas.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per unit (<see cref="CanvasScaler.ScaleFactor"/>).</summary>
    ConstantPixelSize = 0,

    /// <summary>Scales so the reference resolution fits the screen as <see cref="CanvasScaler.ScreenMatchMode"/> says.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>How a screen of another shape than the reference resolution is matched.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The canvas is never smaller than the reference resolution.</summary>
    Expand = 1,

    /// <summary>The canvas is never larger than the reference resolution.</summary>
    Shrink = 2,
}

/// <summary>
/// Sizes the root canvas on its object for the screen: a design made for the 720×1280 reference
/// resolution keeps its proportions on any screen.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>The portrait design resolution the game's screens are made for.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(720f, 1280f);

    [SerializeField]
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    [SerializeField]
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    [SerializeField]
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend on a logarithmic scale.</summary>
    [SerializeField]
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [SerializeField]
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit for a screen (or viewport) of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        var ratio = screen / reference;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(ratio.X, ratio.Y),
            ScreenMatchMode.Shrink => MathF.Max(ratio.X, ratio.Y),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(ratio.X), MathF.Log2(ratio.Y), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
