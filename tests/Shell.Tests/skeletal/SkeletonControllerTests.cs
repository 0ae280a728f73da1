/*
 * Checks how the skeleton controller finds its child animation, answers lookups, plays, sorts,
 * tints, pauses and unloads. xUnit builds the class anew for each test, so the constructor gives
 * each one a holder object with an animated child and a controller that has not been initialised.
 * Tests then call the controller through the Lua global `ctrl`, or directly, and move time forward
 * with scripts.Advance. Results are read back from the animation, its renderer, the recorded frame
 * or the property block that Block fetches.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Shell.Tests.Tween;
using Tarnvale.Skeletal.Rendering;
using Varavur;

namespace Tarnvale.Shell.Tests.Skeletal;

/// <summary>The scene skeleton controller driven from Lua the way the game's scripts drive it.</summary>
public sealed class SkeletonControllerTests : IDisposable
{
    private readonly ScriptTweens scripts = new();
    private readonly SceneObject owner = new("HeroHolder");
    private readonly SkeletonAnimation animation;
    private readonly SkeletonController controller;

    public SkeletonControllerTests()
    {
        var hero = new SceneObject("hero");
        // The animation sits on a child and the controller on the holder, because init looks for
        // the skeleton among the holder's children.
        hero.SetParent(owner);
        animation = hero.AddComponent<SkeletonAnimation>();
        animation.SkeletonDataAsset = Hero.Asset();
        animation.AnimationName = "idle";
        controller = owner.AddComponent<SkeletonController>();
        scripts.Lua.SetGlobal("ctrl", controller);
    }

    public void Dispose() => scripts.Dispose();

    /// <summary>
    /// Fetches the renderer's values into a new block on each call, so an assertion sees the state
    /// after the latest script call. A block kept from an earlier call would not show later tints.
    /// </summary>
    private MaterialPropertyBlock Block()
    {
        var block = new MaterialPropertyBlock();
        animation.MeshRenderer.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void Init_takes_the_first_child_unless_it_is_the_bone_followers_root()
    {
        scripts.Run("ctrl:init()");
        Assert.Same(animation, controller.skeletonAnimation);
        Assert.Same(animation.Transform, controller.animObj);
        Assert.Same(animation.MeshRenderer, controller.meshRenderer);
        Assert.NotNull(controller.mpb);

        var other = new SceneObject("Other");
        // This holder's first child is the bone followers' root, and it is given an animation of
        // its own to show that init passes over it even when it could be played.
        var root = BoneFollower.CreateRoot(other);
        root.AddComponent<SkeletonAnimation>();
        var second = other.AddComponent<SkeletonController>();
        second.init();
        // With that child passed over, animObj falls back to the holder's own transform. The
        // holder carries no animation, so the animation and its state stay null.
        Assert.Same(other.Transform, second.animObj);
        Assert.Null(second.skeletonAnimation);
        Assert.Null(second.animationState);
        // Without an animation state the playing operations do nothing.
        second.setAnimation(0, "attack", false);
        second.addAnimation(0, "hit", false, 0);
    }

    /// <summary>
    /// Pairs a Lua expression with its expected result. A missing event or animation gives an event
    /// time of 0.5 and a missing animation lasts 0, while the existence checks give false. The type
    /// of the expected value matters: the test compares a bool directly and casts anything else to
    /// double, so numbers here must be written as doubles (0.0, not 0).
    /// </summary>
    public static TheoryData<string, object> Lookups => new()
    {
        { "ctrl:getEventTime('attack', 'hit')", 0.35 },
        { "ctrl:getEventTime('attack', 'hurt')", 0.5 },
        { "ctrl:getEventTime('dance', 'hit')", 0.5 },
        { "ctrl:getAnimationTime('attack')", 0.6 },
        { "ctrl:getAnimationTime('dance')", 0.0 },
        { "ctrl:checkEventExist('attack', 'hit')", true },
        { "ctrl:checkEventExist('idle', 'hit')", false },
        { "ctrl:checkEventExist('dance', 'hit')", false },
        { "ctrl:checkAnimationExist('hit')", true },
        { "ctrl:checkAnimationExist('dance')", false },
        { "ctrl:checkSkeletonResources()", true },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_give_the_stated_defaults_for_missing_animations_and_events(string call, object expected)
    {
        scripts.Run("ctrl:init()");
        var value = scripts.Lua.DoString("return " + call)[0];
        if (expected is bool flag) Assert.Equal(flag, value);
        else Assert.Equal((double)expected, Convert.ToDouble(value), 5);
    }

    [Fact]
    public void Lua_hears_each_event_key_once_with_its_values_and_every_completion()
    {
        scripts.Run("""
            events, ends = {}, {}
            ctrl:init()
            ctrl:setEventCallBack(function(entry, e) events[#events + 1] = entry.AnimationName .. ':' .. e.Name .. ':' .. e.Int .. ':' .. e.String end)
            ctrl:setAnimationEndCallBack(function(entry) ends[#ends + 1] = entry.AnimationName end)
            ctrl:setAnimation(0, 'attack', false)
            ctrl:addAnimation(0, 'idle', true, 0)
            """);
        // The hit key lies at 0.35 s, so at 0.25 s no event may have been heard yet.
        scripts.Advance(0.25);
        Assert.Equal(0, scripts.Eval<int>("#events"));
        scripts.Advance(2.5); // attack ends at 0.6, idle loops twice, passing its "step" key at 1.1 and 2.1
        Assert.Equal("attack:hit:10:slash,idle:step:0:,idle:step:0:", scripts.Eval<string>("table.concat(events, ',')"));
        // Idle starts at 0.6 and its step keys are 1 s apart, so its loops complete at 1.6 and
        // 2.6, both within the 2.75 s played. A looping entry therefore reports each pass, not
        // just its end.
        Assert.Equal("attack,idle,idle", scripts.Eval<string>("table.concat(ends, ',')"));

        scripts.Run("ctrl:removeAnimationEndCallBack()");
        // This second runs from 2.75 to 3.75 s and crosses the next idle completion at 3.6, so an
        // unchanged count shows that the callback is really gone.
        scripts.Advance(1);
        Assert.Equal(3, scripts.Eval<int>("#ends"));
    }

    [Fact]
    public void SetOrder_puts_the_skeleton_at_the_order_and_every_renderer_of_its_effects_one_above()
    {
        var hit = Child(animation.SceneObject, "fx_hit");
        var hitMesh = hit.AddComponent<MeshRenderer>();
        // The name "spark" has no fx mark; it is expected at 11 because it lies below fx_hit, so
        // the search must cover the whole subtree of an effect.
        var spark = Child(hit, "spark");
        var sparkSprite = spark.AddComponent<SpriteRenderer>();
        spark.AddComponent<ParticleSystem>();
        // Uses the particle renderer if adding the particle system already brought one, and adds
        // it otherwise, so the object does not end up with two.
        var sparkParticles = spark.GetComponent<ParticleSystemRenderer>() ?? spark.AddComponent<ParticleSystemRenderer>();
        var aura = Child(animation.SceneObject, "fx_aura");
        var auraSkin = aura.AddComponent<SkinnedMeshRenderer>();
        // A name that only contains the mark counts too.
        var glow = Child(Child(animation.SceneObject, "cape"), "cape_fx_glow").AddComponent<SpriteRenderer>();
        // An unmarked child must keep its order. The 3 differs from both 10 and 11, so any change
        // to it would show.
        var plain = Child(animation.SceneObject, "shadow").AddComponent<SpriteRenderer>();
        plain.SortingOrder = 3;

        scripts.Run("ctrl:init(); ctrl:setOrder(10)");

        Assert.Equal(10, animation.MeshRenderer.SortingOrder);
        Assert.All(new Renderer[] { hitMesh, sparkSprite, sparkParticles, auraSkin, glow }, r => Assert.Equal(11, r.SortingOrder));
        Assert.Equal(3, plain.SortingOrder);
    }

    [Fact]
    public void SetOrder_before_init_finds_the_first_child()
    {
        // Called without init, so setOrder has to find the child itself before it can set the
        // renderer's order.
        controller.setOrder(4);
        Assert.Same(animation.Transform, controller.animObj);
        Assert.Equal(4, animation.MeshRenderer.SortingOrder);
    }

    /// <summary>
    /// The names and the shader properties are crossed: setBlackColor writes `_Color`, and
    /// changeColor writes `_Black`. They also differ in their side effect, as changeColor removes
    /// the gray material while setBlackColor leaves it. Lining the properties up with the method
    /// names would break these expectations.
    /// </summary>
    [Fact]
    public void Gray_and_the_two_tints_set_their_crossed_properties_on_the_block()
    {
        scripts.Run("ctrl:init(); ctrl:setGray(true)");
        var original = controller.originalMaterial!;
        // The gray look is an entry in the override table, keyed by the original material;
        // removing that entry is what brings the normal look back.
        Assert.Same(controller.grayMaterial, animation.CustomMaterialOverride[original]);
        Assert.Equal(1f, Block().Values["_GrayPhase"].Float);

        scripts.Run("ctrl:setBlackColor(0.1, 0.2, 0.3, 1)");
        Assert.True(animation.CustomMaterialOverride.ContainsKey(original), "setBlackColor keeps the gray look");
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), Block().Values["_Color"].Color);
        Assert.False(Block().TryGetValue("_Black", out _));

        scripts.Run("ctrl:changeColor(1, 0, 0, 1)");
        Assert.False(animation.CustomMaterialOverride.ContainsKey(original), "changeColor clears the gray look");
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Block().Values["_Black"].Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), Block().Values["_Color"].Color);
        // setGray(false) leaves the block as it was: the gray phase stays.
        Assert.Equal(1f, Block().Values["_GrayPhase"].Float);

        // The renderer's shared material is checked after time has advanced, so that the animation
        // has had a chance to apply the changed override table.
        scripts.Advance(0.125);
        Assert.Same(original, animation.MeshRenderer.SharedMaterial);
    }

    [Fact]
    public void The_gray_material_is_drawn_with_the_property_block_values()
    {
        // The camera looks at the hero from 10 units away. Its object name matters too, because
        // the recorded pass is looked up as "camera Camera".
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Orthographic = true;
        scripts.Run("ctrl:init(); ctrl:setGray(true); ctrl:setBlackColor(0.5, 0.5, 0.5, 1)");
        scripts.Advance(0.125);
        // Single also requires that the hero takes exactly one draw in this pass, so the gray
        // material replaces the normal draw and does not add a second.
        var draw = Assert.Single(scripts.Host.Recording.LastFrame!.Pass("camera Camera").Draws);
        Assert.Equal("Tarnvale/Gray", draw.ShaderName);
        Assert.Equal(1f, draw.Parameter("_GrayPhase")!.Value.Float);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), draw.Parameter("_Color")!.Value.Color);
        Assert.Equal("hero#hero.png", draw.Texture?.Name);
    }

    /// <summary>
    /// The scale in force before the pause is not remembered: 0.3 goes to 0 and then to 1, and so
    /// does 2.5. Even an animation that already stood at 0 runs at 1 after resuming.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void Pausing_and_resuming_restores_a_time_scale_of_exactly_one(float before)
    {
        scripts.Run("ctrl:init()");
        animation.TimeScale = before;
        scripts.Run("ctrl:setPause(true)");
        Assert.Equal(0f, animation.TimeScale);
        // The track time is sampled after the pause and compared half a second later, which shows
        // that the zero scale really stops playback.
        var frozen = animation.AnimationState!.GetCurrent(0)!.TrackTime;
        scripts.Advance(0.5);
        Assert.Equal(frozen, animation.AnimationState.GetCurrent(0)!.TrackTime);
        scripts.Run("ctrl:setPause(false)");
        Assert.Equal(1f, animation.TimeScale);
    }

    [Fact]
    public void Alpha_reaches_the_skeleton_and_unloading_destroys_the_animation_object()
    {
        scripts.Run("ctrl:init(); ctrl:setAlpha(0.25)");
        Assert.Equal(0.25f, animation.Skeleton!.Color.A);

        // These references are taken before unloading, because afterwards the component no longer
        // holds its asset and the object itself is destroyed.
        var asset = animation.SkeletonDataAsset!;
        var texture = asset.Texture!;
        var carrier = animation.SceneObject;
        scripts.Run("ctrl:unloadTexture()");
        Assert.Null(asset.SkeletonData);
        Assert.False(texture.IsAlive);
        Assert.Null(animation.SkeletonDataAsset);
        // The data, texture and asset reference are checked straight after the call, but the
        // object's destruction only after time has advanced.
        scripts.Advance(0.125);
        Assert.True(carrier.IsDestroyed);
        Assert.False(scripts.Eval<bool>("ctrl:checkSkeletonResources()"));
        // With the skeleton data gone, the lookup falls back to its default 0.5, although the hit
        // key gave 0.35 while the data was loaded.
        Assert.Equal(0.5, scripts.Eval<double>("ctrl:getEventTime('attack', 'hit')"));
        // Nothing to play any more; the calls do nothing.
        scripts.Run("ctrl:setAnimation(0, 'attack', false); ctrl:setPause(true); ctrl:create('x', nil); ctrl:loadTexture('x')");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
