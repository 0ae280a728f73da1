/*
 * Checks what effects in UI screens receive from the components around them: clip rectangles in
 * their materials, sorting layer and order, scale, and the bars around a guide target. The
 * headless host draws into a recording backend of 720 × 1280, and xUnit builds a new instance, so
 * a new host, for each test. A test builds a small tree with Ui and Effect, lets the components
 * act through host.Step or a direct call, and compares the values they wrote. List makes the
 * scrolling list that both scroll mask tests share.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.ui;

/// <summary>Effects in UI screens: masks, the area clip, sorting after the canvas, narrow-screen scale, the guide mask and the script utilities.</summary>
public sealed class ClippingTests : IDisposable
{
    private readonly HeadlessHost host = new(new CanvasFrameRenderer(new RecordingRenderBackend(720, 1280)));

    /// <summary>
    /// The layout takes its screen size from this delegate, apart from the size given to the
    /// backend, so the two must agree. The expected clip rectangles rest on a centre at (360, 640);
    /// another size here would shift them.
    /// </summary>
    public ClippingTests() => UISystem.For(host.Engine).ScreenSize = () => new Vector2(720, 1280);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A null parent makes a root object. The parent is set first and without keeping the world
    /// position, so position and size are then written in the parent's space.
    /// </summary>
    private static SceneObject Ui(string name, SceneObject? parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, ui: true);
        if (parent is not null) o.SetParent(parent, worldPositionStays: false);
        o.Rect!.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// PlayOnAwake is off because the tests read only material, sorting and scale. The renderer is
    /// returned, since clip and sorting values are written there; its SceneObject leads back to the
    /// object.
    /// </summary>
    private static ParticleSystemRenderer Effect(SceneObject parent, string name)
    {
        var o = Ui(name, parent, Vector2.Zero, new Vector2(10, 10));
        o.AddComponent<ParticleSystem>().PlayOnAwake = false;
        return o.AddComponent<ParticleSystemRenderer>();
    }

    /// <summary>A canvas with a 200 × 100 masked viewport at the screen's centre and a scrolling content holding one effect.</summary>
    private (RectMask Mask, ScrollView Scroll, SceneObject Content, ParticleSystemRenderer Effect) List()
    {
        // Canvas and viewport both sit at the screen's centre, so the viewport spans 360 ± 100 by
        // 640 ± 50. That gives the clip (260, 590, 460, 690), as left, bottom, right, top, which
        // both mask tests expect.
        var canvas = Ui("Canvas", null, Vector2.Zero, Vector2.Zero).AddComponent<Canvas>();
        var viewport = Ui("Viewport", canvas.SceneObject, Vector2.Zero, new Vector2(200, 100));
        var mask = viewport.AddComponent<RectMask>();
        // Content 400 high in a viewport of 100 leaves 300 units to travel, so setting the
        // vertical position really scrolls.
        var content = Ui("Content", viewport, Vector2.Zero, new Vector2(200, 400));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        return (mask, scroll, content, Effect(content, "Sparks"));
    }

    /// <summary>
    /// UIMask sits on the content and must reach the effect below it, then follow the list without
    /// being called again.
    /// </summary>
    [Fact]
    public void A_ui_mask_given_the_scroll_view_keeps_its_effect_clipped_while_the_list_scrolls()
    {
        var (mask, scroll, content, effect) = List();
        // Kept before the mask acts, to show below that the clip goes into a material of the
        // effect's own. Writing to the shared one would clip other users of it too.
        var original = effect.SharedMaterial!;
        var clip = content.AddComponent<UIMask>();
        host.Step();
        clip.Init(mask, scroll);
        var expected = new Vector4(260, 590, 460, 690);
        Assert.Equal(expected, effect.Material.GetVector("_ClipRect"));
        Assert.Equal(1f, effect.Material.GetFloat("_UseClipRect"));
        Assert.NotSame(original, effect.Material);
        Assert.False(original.TryGetValue("_UseClipRect", out _));

        // Moving the viewport and scrolling: the clip follows on the scroll event.
        mask.Rect.AnchoredPosition = new Vector2(0, 50);
        // Needed besides the move: the mask listens to the scroll view, not to the viewport's
        // position. Moved up by 50, the viewport spans 640 to 740.
        scroll.VerticalNormalizedPosition = 0.25f;
        host.Step();
        Assert.Equal(new Vector4(260, 640, 460, 740), effect.Material.GetVector("_ClipRect"));
    }

    /// <summary>
    /// RenderMask sits on the effect itself and, unlike UIMask, does not follow the scroll event.
    /// No frame runs after Init, so each new rectangle comes from the call just before it.
    /// </summary>
    [Fact]
    public void A_render_mask_clips_again_only_on_refresh_enable_and_focus()
    {
        var (mask, scroll, content, effect) = List();
        host.Step();
        var clip = effect.SceneObject.AddComponent<RenderMask>();
        clip.Init(mask, scroll);
        Assert.Equal(new Vector4(260, 590, 460, 690), effect.Material.GetVector("_ClipRect"));

        mask.Rect.AnchoredPosition = new Vector2(0, 50);
        scroll.VerticalNormalizedPosition = 0.25f;
        // Viewport moved and list scrolled, yet the old rectangle stays until Refresh reads the
        // new place.
        Assert.Equal(new Vector4(260, 590, 460, 690), effect.Material.GetVector("_ClipRect"));
        clip.Refresh();
        Assert.Equal(new Vector4(260, 640, 460, 740), effect.Material.GetVector("_ClipRect"));

        mask.Rect.AnchoredPosition = new Vector2(0, 0);
        // Switching off and on again makes the mask read the viewport anew, now back at the
        // centre.
        clip.Enabled = false;
        clip.Enabled = true;
        Assert.Equal(new Vector4(260, 590, 460, 690), effect.Material.GetVector("_ClipRect"));
    }

    [Fact]
    public void A_render_mask_for_an_image_on_an_object_without_one_warns_and_sets_nothing()
    {
        using var log = new CapturedLog();
        var o = Ui("NoImage", null, Vector2.Zero, new Vector2(10, 10));
        // The object is inactive while the component is added, so maskTye is already set when
        // activation makes the mask look for its image.
        o.SetActive(false);
        var clip = o.AddComponent<RenderMask>();
        clip.maskTye = MaskType.Img;
        o.SetActive(true);
        Assert.Single(log.Containing("RenderMask on 'NoImage' clips a Img material, but the object has no UIImage"));
        Assert.Null(clip.mt);
    }

    /// <summary>
    /// UIEffectSort adds its own order to that of the canvas above: 10 + 2 = 12, for both effects
    /// under the holder. The loose effect has no canvas to count from, so it keeps layer 0 and
    /// order 5, not 7.
    /// </summary>
    [Fact]
    public void Effects_under_a_canvas_of_order_10_sort_at_12_in_its_layer_and_without_a_canvas_nothing_changes()
    {
        var layer = RenderWorld.Current.SortingLayers.Define("Effects");
        var canvas = Ui("Screen", null, Vector2.Zero, Vector2.Zero).AddComponent<Canvas>();
        canvas.SortingLayerId = layer;
        canvas.SortingOrder = 10;
        var holder = Ui("Holder", canvas.SceneObject, Vector2.Zero, new Vector2(10, 10));
        var a = Effect(holder, "A");
        var b = Effect(holder, "B");
        holder.AddComponent<UIEffectSort>().sortingOrder = 2;

        var loose = Ui("Loose", null, Vector2.Zero, new Vector2(10, 10));
        var c = Effect(loose, "C");
        c.SortingOrder = 5;
        loose.AddComponent<UIEffectSort>().sortingOrder = 2;
        host.Step();

        Assert.Equal((layer, 12), (a.SortingLayerId, a.SortingOrder));
        Assert.Equal((layer, 12), (b.SortingLayerId, b.SortingOrder));
        Assert.Equal((0, 5), (c.SortingLayerId, c.SortingOrder));
    }

    /// <summary>
    /// The factor is the screen's aspect over 9:16, at most 1. For 1080 × 2340 that is 0.4615 /
    /// 0.5625 = 0.8205, so a scale of 2 becomes 1.641; 1080 × 1920 gives exactly 1, and the
    /// landscape screen is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.8205f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void Effects_shrink_on_screens_narrower_than_the_design(int width, int height, float factor)
    {
        RenderWorld.Current.Backend = new RecordingRenderBackend(width, height);
        var root = new SceneObject("fx");
        var effect = new SceneObject("sparks");
        effect.SetParent(root, worldPositionStays: false);
        effect.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        effect.AddComponent<ParticleSystem>();
        // The effect is inactive when the scaler is added to its parent, so the test also covers
        // children that are not showing yet.
        effect.SetActive(false);
        root.AddComponent<UIParticleScale>();
        host.Step();
        Assert.Equal(2f * factor, effect.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The guide spans -200 to 200 by -150 to 150, the target -30 to 70 by -35 to 15. The bars fill
    /// the rest: left 170, right 130, top 150 - 15 = 135, bottom 150 - 35 = 115. Top and bottom are
    /// only as wide as the target, and the top bar moves to its x of 20.
    /// </summary>
    [Fact]
    public void The_guide_mask_leaves_a_hole_of_the_targets_size_at_its_place()
    {
        var guide = Ui("Guide", null, Vector2.Zero, new Vector2(400, 300));
        var left = Ui("Left", guide, Vector2.Zero, new Vector2(0, 300));
        Ui("Right", guide, Vector2.Zero, new Vector2(0, 300));
        Ui("Top", guide, Vector2.Zero, Vector2.Zero);
        Ui("Bottom", guide, Vector2.Zero, Vector2.Zero);
        var target = Ui("Target", guide, new Vector2(20, -10), new Vector2(100, 50));
        var mask = guide.AddComponent<GuideMask>();
        host.Step();
        Assert.Equal(new Vector2(170, 300), mask.left!.Size);
        Assert.Equal(new Vector2(130, 300), mask.right!.Size);
        Assert.Equal(new Vector2(100, 135), mask.top!.Size);
        Assert.Equal(new Vector2(100, 115), mask.bottom!.Size);
        Assert.Equal(new Vector2(20, 0), mask.top.AnchoredPosition);
        // The test assigns no field of the mask, so these two checks show that it found bars and
        // target among the guide's children.
        Assert.Same(left.Rect, mask.left);
        Assert.Same(target.Rect, mask.target);
    }

    /// <summary>
    /// The area's centre lies 100 right of the screen's, at (460, 640), and half its size of 200 ×
    /// 100 on each side gives (360, 590, 560, 690).
    /// </summary>
    [Fact]
    public void An_area_clip_writes_the_rectangles_area_around_its_world_position()
    {
        var canvas = Ui("Canvas", null, Vector2.Zero, Vector2.Zero);
        canvas.AddComponent<Canvas>();
        var area = Ui("Area", canvas, new Vector2(100, 0), new Vector2(200, 100));
        var holder = Ui("Holder", area, Vector2.Zero, new Vector2(10, 10));
        var effect = Effect(holder, "Fx");
        var clip = holder.AddComponent<global::UI.EffectClip>();
        clip.m_rectTrans = area.Rect;
        host.Step();
        Assert.Equal(new Vector4(360, 590, 560, 690), effect.Material.GetVector("_Area"));
        // The same sum around a given point: 1 - 100, 1 - 50, 1 + 100, 1 + 50.
        Assert.Equal(new Vector4(-99, -49, 101, 51), clip.CalculateArea(new Vector3(1, 1, 0)));
    }

    /// <summary>
    /// An unknown layer name leaves the tree on layer 0, and a known one is applied to the children
    /// as well. changeChannels adds TexCoord1 and keeps the channels already set, which is why
    /// Normal is set beforehand.
    /// </summary>
    [Fact]
    public void Scripts_change_layers_and_canvas_channels()
    {
        using var lua = new LuaState();
        Tarnvale.Shell.GeneratedLuaBindings.Register(lua);
        host.Engine.Layers.Define(8, "Effects");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root, worldPositionStays: false);
        var canvas = Ui("c", null, Vector2.Zero, Vector2.Zero).AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.Normal;
        lua.SetGlobal("root", root.Transform);
        lua.SetGlobal("canvas", canvas);

        lua.DoString("Varavur.ChangeLayer.change(root, 'NoSuchLayer')");
        Assert.Equal((0, 0), (root.Layer, child.Layer));
        lua.DoString("Varavur.ChangeLayer.change(root, 'Effects'); Varavur.CanvasController.changeChannels(canvas)");
        Assert.Equal((8, 8), (root.Layer, child.Layer));
        Assert.Equal(AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.TexCoord1, canvas.AdditionalShaderChannels);
    }
}
