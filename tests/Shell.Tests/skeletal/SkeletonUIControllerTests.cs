/*
 * Checks the UI counterpart of the skeleton controller and the tinting of its graphic. The
 * constructor builds a hero under a canvas, with the graphic and the controller on the same
 * object, and hands both to Lua as `ui` and `graphic`. Two tests drive the controller through
 * `ui`; the third leaves it alone and tweens the graphic's colour directly, then inspects the
 * generated mesh.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Shell.Tests.Tween;
using Tarnvale.Skeletal.Rendering;

namespace Tarnvale.Shell.Tests.Skeletal;

/// <summary>The UI skeleton controller from Lua, and the skeleton graphic as a UI graphic for the colour tweens.</summary>
public sealed class SkeletonUIControllerTests : IDisposable
{
    private readonly ScriptTweens scripts = new();
    private readonly SkeletonGraphic graphic;
    private readonly SkeletonUIController controller;

    public SkeletonUIControllerTests()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var hero = new SceneObject("hero", ui: true);
        hero.SetParent(canvas);
        graphic = hero.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataAsset = Hero.Asset();
        graphic.AnimationName = "idle";
        controller = hero.AddComponent<SkeletonUIController>();
        scripts.Lua.SetGlobal("ui", controller);
        scripts.Lua.SetGlobal("graphic", graphic);
    }

    public void Dispose() => scripts.Dispose();

    [Fact]
    public void Init_plays_and_reports_completions_until_removed()
    {
        scripts.Run("""
            ends = 0
            ui:Init()
            ui:setAnimationEndCallBack(function(entry) ends = ends + 1 end)
            ui:setAnimation(0, 'hit', true)
            """);
        scripts.Advance(1.0); // 0.4 s loops: two completions
        Assert.Equal(2, scripts.Eval<int>("ends"));
        Assert.Equal("hit", graphic.AnimationState!.GetCurrent(0)!.AnimationName);
        scripts.Run("ui:removeAnimationEndCallBack()");
        // Played on to 2.0 s, the loop would complete again at 1.2 and 1.6, so a count still at 2
        // proves that the callback was removed.
        scripts.Advance(1.0);
        Assert.Equal(2, scripts.Eval<int>("ends"));
    }

    /// <summary>
    /// Init leaves both material fields unset, and setGray ignores a switch whose target is
    /// missing. So the first call changes nothing, and setGray(false) stays on gray until
    /// originalMaterial is assigned.
    /// </summary>
    [Fact]
    public void SetGray_switches_only_to_a_material_that_is_set()
    {
        scripts.Run("ui:Init()");
        var shown = graphic.CustomMaterial;
        scripts.Run("ui:setGray(true)");
        Assert.Same(shown, graphic.CustomMaterial);

        var gray = new Material(BuiltinShaders.Gray, "gray");
        var normal = new Material(BuiltinShaders.Default, "normal");
        controller.grayMaterial = gray;
        scripts.Run("ui:setGray(true)");
        Assert.Same(gray, graphic.CustomMaterial);
        scripts.Run("ui:setGray(false)");
        Assert.Same(gray, graphic.CustomMaterial);
        controller.originalMaterial = normal;
        scripts.Run("ui:setGray(false)");
        Assert.Same(normal, graphic.CustomMaterial);
    }

    [Fact]
    public void The_colour_tween_tints_the_skeleton_graphic_as_a_ui_graphic()
    {
        scripts.Run("GameTween.DOColor(graphic, Color(1, 0, 0, 1), 1):SetEase(XEase.Linear)");
        scripts.Advance(1);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), graphic.Color);
        var mesh = graphic.GetMesh();
        // Guards the loop below, which would pass without checking anything if the mesh had no
        // vertices.
        Assert.True(mesh.VertexCount > 0);
        // A pure red tint multiplies green by 0, so a zero in each vertex shows that the colour
        // reached the mesh and not merely the Color property.
        foreach (var vertex in mesh.Vertices) Assert.Equal(0f, vertex.Color.G);

        scripts.Run("GameTween.DOFade(graphic, 0, 1):SetEase(XEase.Linear)");
        scripts.Advance(1);
        Assert.All(graphic.GetMesh().Vertices.ToArray(), v => Assert.Equal(0f, v.Color.A));
    }
}
