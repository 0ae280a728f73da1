/*
 * Runs the tween shortcuts for UI rectangles, single components, colours and fades from Lua and
 * reads the result from the engine objects. ScriptTweens supplies the Lua state and a clock that
 * moves in frames of 0.125 seconds, so a test starts a tween, advances by a multiple of that and
 * compares. Objects reach the scripts as Lua globals. A shortcut called on a kind it does not
 * support is expected to return nil rather than raise an error. The colour and fade theories share
 * Target, which makes an object for a kind name and a function that reads its current colour.
 */
using System.Numerics;
using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Effects;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.Tween;

/// <summary>
/// The shortcuts on UI rectangles, cameras, texts, images and sliders, and the colour and fade
/// shortcuts that pick the property by the object's kind, called from Lua.
/// </summary>
public sealed class ComponentShortcutTests : IDisposable
{
    /// <summary>
    /// The end colour that the scripts below write as Color(1, 0, 0, 1); the two must stay equal.
    /// </summary>
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private readonly ScriptTweens scripts = new();
    private readonly UIRect rect;

    /// <summary>
    /// Sets up two globals: r is a UI rectangle, and plain is the transform of an object without
    /// one, used to check refusals. The field initialisers have already created the engine and the
    /// Lua state at this point.
    /// </summary>
    public ComponentShortcutTests()
    {
        rect = new SceneObject("panel", ui: true).Rect!;
        scripts.Lua.SetGlobal("r", rect);
        scripts.Lua.SetGlobal("plain", new SceneObject("plain").Transform);
    }

    public void Dispose() => scripts.Dispose();

    /// <summary>
    /// Each row holds a call, with {0} for the object's global name, and the position once the
    /// tween is completed. X and Y are compared with the anchored position and Z with the local
    /// position. Punches and shakes swing around the start, so they end at zero, and the jump ends
    /// at its target with its height gone.
    /// </summary>
    public static TheoryData<string, Vector3> RectMembers => new()
    {
        { "DOAnchorPos({0}, Vector2(5, 6), 1, false)", new(5f, 6f, 0f) },
        { "DOAnchorPosX({0}, 5, 1, false)", new(5f, 0f, 0f) },
        { "DOAnchorPosY({0}, 6, 1, false)", new(0f, 6f, 0f) },
        { "DOAnchorPos3D({0}, Vector3(5, 6, 7), 1, false)", new(5f, 6f, 7f) },
        { "DOJumpAnchorPos({0}, Vector2(8, 0), 40, 2, 1, false)", new(8f, 0f, 0f) },
        { "DOPunchAnchorPos({0}, Vector2(20, 0), 1, 10, 1, false)", Vector3.Zero },
        { "DOShakeAnchorPos({0}, 1, Vector3(10, 10, 10), 10, 90, false)", Vector3.Zero },
        { "DOShakeAnchorPos({0}, 1, 10, 10, 90, true)", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RectMembers))]
    public void A_rect_member_moves_the_anchored_position_and_gives_nil_for_a_plain_transform(string call, Vector3 expected)
    {
        // IsNil executes the call, so this really tries the shortcut on the plain transform.
        Assert.True(scripts.IsNil("GameTween." + call.Replace("{0}", "plain")));
        scripts.Run("GameTween." + call.Replace("{0}", "r"));
        scripts.Advance(0.25);
        // Kill with true first takes the tween to its end and returns how many it stopped.
        // Stopping it a quarter of the way through shows that the end value does not depend on
        // playing every frame. The count is 1 for the jump too.
        Assert.Equal(1, scripts.Eval<int>("GameTween.Kill(r, true)"));
        Assert.Equal(new Vector2(expected.X, expected.Y), rect.AnchoredPosition);
        Assert.Equal(expected.Z, rect.LocalPosition.Z);
    }

    [Fact]
    public void A_rect_shake_stays_in_its_plane_and_a_move_works_on_a_rect_as_a_transform()
    {
        scripts.Run("GameTween.DOShakeAnchorPos(r, 1, Vector3(10, 10, 10), 10, 90, false)");
        scripts.Advance(0.25);
        Assert.NotEqual(Vector2.Zero, rect.AnchoredPosition);
        // The strength has a Z part of 10, yet Z must stay at exactly 0.
        Assert.Equal(0f, rect.LocalPosition.Z);
        // Ends the shake, so that the DOComplete further down counts the move alone.
        scripts.Run("GameTween.Kill(r)");

        // The check itself starts the move, because IsNil evaluates the expression.
        Assert.False(scripts.IsNil("GameTween.DOMove(r, Vector3(1, 2, 0), 1)"));
        // Completing by another object finds nothing, which shows that the tween is registered
        // under r.
        Assert.Equal(0, scripts.Eval<int>("GameTween.DOComplete(plain)"));
        Assert.Equal(1, scripts.Eval<int>("GameTween.DOComplete(r)"));
        // World position through the rect's parents: equal up to float rounding.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), rect.Position) < 1e-4f, $"at {rect.Position}");
    }

    [Fact]
    public void Size_delta_moves_with_snapping_to_whole_units()
    {
        rect.SizeDelta = Vector2.Zero;
        scripts.Run("GameTween.DOSizeDelta(r, Vector2(100, 50), 1, true):SetEase(XEase.Linear)");
        scripts.Advance(0.375);
        // At 0.375 of the way the plain values are 37.5 and 18.75; snapping rounds them to 38 and
        // 19.
        Assert.Equal(new Vector2(38f, 19f), rect.SizeDelta);
    }

    [Fact]
    public void Single_kind_members_animate_their_component_and_refuse_every_other_kind()
    {
        var ui = new SceneObject("widgets", ui: true);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var text = ui.AddComponent<UIText>();
        var image = new SceneObject("image", ui: true).AddComponent<UIImage>();
        var slider = new SceneObject("slider", ui: true).AddComponent<UISlider>();
        camera.FieldOfView = 60f;
        text.Text = "";
        image.FillAmount = 1f;
        // Leaves room for the snapped value 8 that the slider ends on.
        slider.MaxValue = 10f;
        // Typed as object so that four different component classes fit in one array.
        foreach (var (name, value) in new (string, object)[] { ("camera", camera), ("text", text), ("image", image), ("slider", slider) }) scripts.Lua.SetGlobal(name, value);

        // Each call is tried on four other objects and then on its owner. Calls on the owner start
        // the tweens checked below, so they must come after nothing else has touched it.
        scripts.Run("""
            calls = {
              function(o) return GameTween.DOFieldOfView(o, 30, 1) end,
              function(o) return GameTween.DOText(o, "<b>bold</b> move", 1, true, XScrambleMode.None, nil) end,
              function(o) return GameTween.DOBlendableColor(o, Color(1, 0, 0, 1), 1) end,
              function(o) return GameTween.DOFillAmount(o, 1.5, 1) end,
              function(o) return GameTween.DOValue(o, 7.6, 1, true) end,
            }
            owners = { camera, text, text, image, slider }
            refused = 0
            for i, call in ipairs(calls) do
              for j, other in ipairs({ camera, image, slider, plain }) do
                if other ~= owners[i] and call(other) == nil then refused = refused + 1 end
              end
              call(owners[i])
            end
            """);
        // Five calls on four objects make 20, less the three where the object is the owner:
        // camera, image and slider. The text is not in the inner list, so its two calls are
        // refused four times each.
        Assert.Equal(17, scripts.Eval<int>("refused"));
        scripts.Advance(0.5);
        // The default easing is in use here, so halfway through only a range between the two ends
        // is checked, not the exact middle.
        Assert.InRange(camera.FieldOfView, 30.5f, 59.5f);
        // With rich text on, the opening tag appears whole and is not cut in the middle.
        Assert.StartsWith("<b>bo", text.Text);
        scripts.Advance(0.5);
        Assert.Equal(30f, camera.FieldOfView, 0.001f);
        Assert.Equal("<b>bold</b> move", text.Text);
        Assert.Equal(Red, text.Color);
        // The requested 1.5 ends as 1, the full amount.
        Assert.Equal(1f, image.FillAmount);
        // 7.6 with snapping ends on the whole number 8.
        Assert.Equal(8f, slider.Value);
    }

    [Fact]
    public void A_scrambled_reveal_shows_the_custom_characters_where_the_text_is_not_revealed_yet()
    {
        var text = new SceneObject("label", ui: true).AddComponent<UIText>();
        text.Text = "";
        scripts.Lua.SetGlobal("label", text);
        scripts.Run("GameTween.DOText(label, 'abcdefgh', 1, false, XScrambleMode.Custom, '#'):SetEase(XEase.Linear)");
        scripts.Advance(0.5);
        // Half of eight letters are revealed after half the time, and the other four places are
        // filled with the custom character.
        Assert.Equal("abcd####", text.Text);
    }

    // Each kind the colour and fade shortcuts take, with the property they move.
    public static TheoryData<string> ColourKinds => new() { "camera", "light", "material", "sprite", "image", "text", "outline" };

    /// <summary>
    /// Camera and light occur only among the colour kinds, audio and group only here. A new name
    /// needs a case in Target, which throws for unknown ones.
    /// </summary>
    public static TheoryData<string> FadeKinds => new() { "audio", "material", "sprite", "group", "image", "text", "outline" };

    [Theory]
    [MemberData(nameof(ColourKinds))]
    public void DOColor_moves_the_colour_of_each_kind(string kind)
    {
        var (target, read) = Target(kind);
        scripts.Lua.SetGlobal("obj", target);
        scripts.Run("handle = GameTween.DOColor(obj, Color(1, 0, 0, 1), 1)");
        scripts.Advance(1);
        // Only the end colour is compared, so the colour an object starts with does not matter
        // here.
        Assert.Equal(Red, read());
        Assert.False(scripts.Eval<bool>("handle:IsActive()"));
    }

    [Theory]
    [MemberData(nameof(FadeKinds))]
    public void DOFade_moves_the_alpha_or_volume_of_each_kind(string kind)
    {
        var (target, read) = Target(kind);
        scripts.Lua.SetGlobal("obj", target);
        scripts.Run("GameTween.DOFade(obj, 0.25, 1):SetEase(XEase.Linear)");
        scripts.Advance(0.5);
        // From 1 to 0.25, halfway is 1 - 0.75 * 0.5 = 0.625. This holds only if the object starts
        // with an alpha or volume of 1.
        Assert.Equal(0.625f, read().A, 0.0001f);
        scripts.Advance(0.5);
        Assert.Equal(0.25f, read().A, 0.0001f);
    }

    [Fact]
    public void Colour_and_fade_give_nil_for_kinds_they_do_not_animate()
    {
        scripts.Lua.SetGlobal("group", new SceneObject("group", ui: true).AddComponent<VisibilityGroup>());
        scripts.Lua.SetGlobal("go", new SceneObject("object"));
        // A visibility group can be faded but has no colour, so DOColor must refuse it.
        Assert.True(scripts.Eval<bool>("GameTween.DOColor(group, Color(1, 0, 0, 1), 1) == nil and GameTween.DOColor(plain, Color(1, 0, 0, 1), 1) == nil"));
        // Covers a scene object, a rectangle and a value that is no object at all.
        Assert.True(scripts.Eval<bool>("GameTween.DOFade(go, 0, 1) == nil and GameTween.DOFade(r, 0, 1) == nil and GameTween.DOFade(42, 0, 1) == nil"));
    }

    [Fact]
    public void A_colour_tween_and_a_fade_on_one_graphic_both_take_effect()
    {
        var image = new SceneObject("image", ui: true).AddComponent<UIImage>();
        scripts.Lua.SetGlobal("image", image);
        scripts.Run("""
            GameTween.DOColor(image, Color(0, 0, 0, 1), 1):SetEase(XEase.Linear)
            GameTween.DOFade(image, 0, 1):SetEase(XEase.Linear)
            """);
        scripts.Advance(0.5);
        // From white, the colour tween brings red, green and blue to 0.5 while the fade brings
        // alpha to 0.5. The colour tween alone would leave alpha at 1, so neither may overwrite
        // the other's part.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), image.Color);
    }

    // A fresh object of the kind, and how to read the colour it is tweened by (a volume or an alpha reads as the alpha).
    private static (object Target, Func<Color> Read) Target(string kind)
    {
        // The returned function reads the live property each time it is called, so a test can use
        // it at several moments of one tween.
        switch (kind)
        {
            case "camera":
                var camera = new SceneObject("camera").AddComponent<Camera>();
                camera.BackgroundColor = Color.White;
                return (camera, () => camera.BackgroundColor);
            case "light":
                var light = new SceneObject("light").AddComponent<Light>();
                return (light, () => light.Color);
            case "material":
                var material = new Material(BuiltinShaders.Default) { Color = Color.White };
                return (material, () => material.Color);
            case "sprite":
                var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
                return (sprite, () => sprite.Color);
            case "image":
                var image = new SceneObject("image", ui: true).AddComponent<UIImage>();
                return (image, () => image.Color);
            case "text":
                var text = new SceneObject("text", ui: true).AddComponent<UIText>();
                return (text, () => text.Color);
            case "outline":
                var outlined = new SceneObject("outlined", ui: true);
                // The outline is put on an object that already has an image, giving it a graphic
                // to work on.
                outlined.AddComponent<UIImage>();
                var outline = outlined.AddComponent<UIOutline>();
                outline.EffectColor = Color.White;
                return (outline, () => outline.EffectColor);
            case "audio":
                var audio = new SceneObject("audio").AddComponent<AudioSource>();
                audio.Volume = 1f;
                // Puts the volume into the alpha of a colour, so the fade theory can read sound
                // and graphics the same way.
                return (audio, () => Color.White.WithAlpha(audio.Volume));
            case "group":
                var group = new SceneObject("group", ui: true).AddComponent<VisibilityGroup>();
                return (group, () => Color.White.WithAlpha(group.Alpha));
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such kind in this test");
        }
    }
}
