using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Plugins;
using static TweenTarget;

// Shortcuts on one component kind each: camera, UI text, UI image, slider and UI rectangle.
public static partial class GameTween
{
    public static XTween? DOFieldOfView(object? obj, float to, float duration)
    {
        if (As<Camera>(obj) is not { } camera) return null;
        return Wrap(Manager.To(() => camera.FieldOfView, v => Alive(camera).FieldOfView = v, to, duration), camera);
    }

    /// <summary>
    /// Reveals <paramref name="to"/> over the duration. With <paramref name="richTextEnabled"/> markup is kept
    /// whole; the <see cref="XScrambleMode"/> number picks what shows where the text is not revealed yet
    /// (<paramref name="scrambleChars"/> for the custom mode).
    /// </summary>
    public static XTween? DOText(object? obj, string to, float duration, bool richTextEnabled = true, int scrambleMode = 0, string? scrambleChars = null)
    {
        if (As<UIText>(obj) is not { } text) return null;
        ArgumentNullException.ThrowIfNull(to);
        return Wrap(Manager.ToText(() => text.Text, s => Alive(text).Text = s, to, duration, richTextEnabled, (ScrambleMode)scrambleMode, scrambleChars), text);
    }

    /// <summary>The text colour, adding up with other blendable colour tweens on it.</summary>
    public static XTween? DOBlendableColor(object? obj, Color to, float duration)
    {
        if (As<UIText>(obj) is not { } text) return null;
        return Wrap(Manager.BlendableColor(() => text.Color, c => Alive(text).Color = c, to, duration), text);
    }

    /// <summary>The fill amount, to a value in 0 to 1.</summary>
    public static XTween? DOFillAmount(object? obj, float to, float duration)
    {
        if (As<UIImage>(obj) is not { } image) return null;
        return Wrap(Manager.To(() => image.FillAmount, v => Alive(image).FillAmount = v, Math.Clamp(to, 0f, 1f), duration), image);
    }

    public static XTween? DOValue(object? obj, float endValue, float duration, bool snapping = false)
    {
        if (As<UISlider>(obj) is not { } slider) return null;
        return Wrap(Manager.To(() => slider.Value, v => Alive(slider).Value = v, endValue, duration, snapping), slider);
    }

    /// <summary>The anchored position of a UI rectangle; a plain transform gives nil.</summary>
    public static XTween? DOAnchorPos(object? obj, Vector2 to, float duration, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.To(() => rect.AnchoredPosition, v => Alive(rect).AnchoredPosition = v, to, duration, snapping), rect);
    }

    public static XTween? DOAnchorPosX(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.To(() => rect.AnchoredPosition.X, x => Alive(rect).AnchoredPosition = rect.AnchoredPosition with { X = x }, to, duration, snapping), rect);
    }

    public static XTween? DOAnchorPosY(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.To(() => rect.AnchoredPosition.Y, y => Alive(rect).AnchoredPosition = rect.AnchoredPosition with { Y = y }, to, duration, snapping), rect);
    }

    /// <summary>The anchored position with the depth (the local z) as third component.</summary>
    public static XTween? DOAnchorPos3D(object? obj, Vector3 to, float duration, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.To(() => AnchorPos3D(rect), v => SetAnchorPos3D(Alive(rect), v), to, duration, snapping), rect);
    }

    /// <summary>The anchored position along hops; the handle wraps a sequence.</summary>
    public static XTween? DOJumpAnchorPos(object? obj, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.Jump(() => rect.AnchoredPosition, v => Alive(rect).AnchoredPosition = v, endValue, jumpPower, numJumps, duration, snapping), rect);
    }

    public static XTween? DOPunchAnchorPos(object? obj, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.Punch(() => new Vector3(rect.AnchoredPosition, 0f), v => Alive(rect).AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(punch, 0f), duration, vibrato, elasticity, snapping), rect);
    }

    /// <summary>A fading shake of the anchored position; of <paramref name="strength"/> only x and y are used.</summary>
    public static XTween? DOShakeAnchorPos(object? obj, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        var inPlane = new Vector3(strength.X, strength.Y, 0f);
        return Wrap(Manager.Shake(() => new Vector3(rect.AnchoredPosition, 0f), v => Alive(rect).AnchoredPosition = new Vector2(v.X, v.Y), duration, inPlane, vibrato, randomness, ignoreZAxis: true, snapping, fadeOut: true), rect);
    }

    /// <summary>A fading shake of the anchored position, the same strength on x and y.</summary>
    public static XTween? DOShakeAnchorPos(object? obj, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false) =>
        DOShakeAnchorPos(obj, duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping);

    /// <summary>The rectangle's size relative to its anchors.</summary>
    public static XTween? DOSizeDelta(object? obj, Vector2 to, float duration, bool snapping = false)
    {
        if (As<UIRect>(obj) is not { } rect) return null;
        return Wrap(Manager.To(() => rect.SizeDelta, v => Alive(rect).SizeDelta = v, to, duration, snapping), rect);
    }

    private static Vector3 AnchorPos3D(UIRect rect) => new(rect.AnchoredPosition, rect.LocalPosition.Z);

    private static void SetAnchorPos3D(UIRect rect, Vector3 value)
    {
        rect.AnchoredPosition = new Vector2(value.X, value.Y);
        rect.LocalPosition = rect.LocalPosition with { Z = value.Z };
    }
}
