using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Effects;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Factory;
using static TweenTarget;

// Colour and fade shortcuts, which take several kinds of object: the first kind that matches, in the
// order listed, decides which property moves.
public static partial class GameTween
{
    /// <summary>
    /// The colour of a camera (its background), a light, a material (its main colour), a sprite renderer,
    /// any UI graphic (images, texts, skeletal UI graphics) or a UI outline (its effect colour).
    /// </summary>
    public static XTween? DOColor(object? obj, Color to, float duration)
    {
        TweenHandle tween;
        if (As<Camera>(obj) is { } camera) tween = Manager.To(() => camera.BackgroundColor, c => Alive(camera).BackgroundColor = c, to, duration);
        else if (As<Light>(obj) is { } light) tween = Manager.To(() => light.Color, c => Alive(light).Color = c, to, duration);
        else if (obj is Material material) tween = Manager.To(() => material.Color, c => material.Color = c, to, duration);
        else if (As<SpriteRenderer>(obj) is { } sprite) tween = Manager.To(() => sprite.Color, c => Alive(sprite).Color = c, to, duration);
        else if (As<UIGraphic>(obj) is { } graphic) tween = Manager.To(() => graphic.Color, c => Alive(graphic).Color = c, to, duration);
        else if (As<UIOutline>(obj) is { } outline) tween = Manager.To(() => outline.EffectColor, c => Alive(outline).EffectColor = c, to, duration);
        else return null;
        return Wrap(tween, obj!);
    }

    /// <summary>
    /// The volume of an audio source, or the alpha of a material's main colour, a sprite renderer, a
    /// visibility group, any UI graphic or a UI outline's effect colour.
    /// </summary>
    public static XTween? DOFade(object? obj, float to, float duration)
    {
        TweenHandle tween;
        if (As<AudioSource>(obj) is { } audio) tween = Manager.To(() => audio.Volume, v => Alive(audio).Volume = v, to, duration);
        else if (obj is Material material) tween = Manager.ToAlpha(() => material.Color, c => material.Color = c, to, duration);
        else if (As<SpriteRenderer>(obj) is { } sprite) tween = Manager.ToAlpha(() => sprite.Color, c => Alive(sprite).Color = c, to, duration);
        else if (As<VisibilityGroup>(obj) is { } group) tween = Manager.To(() => group.Alpha, a => Alive(group).Alpha = a, to, duration);
        else if (As<UIGraphic>(obj) is { } graphic) tween = Manager.ToAlpha(() => graphic.Color, c => Alive(graphic).Color = c, to, duration);
        else if (As<UIOutline>(obj) is { } outline) tween = Manager.ToAlpha(() => outline.EffectColor, c => Alive(outline).EffectColor = c, to, duration);
        else return null;
        return Wrap(tween, obj!);
    }
}
