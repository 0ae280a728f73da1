using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Rendering;
using Tarnvale.Skeletal.State;

namespace Varavur;

/// <summary>
/// The scripts' control surface over one skeleton animation in the scene: play and queue animations
/// by name, hear events and completions, gray and tint it through its renderer's property block,
/// pause it, and set its render order with that of the effects ("fx_" objects) attached to it.
/// Scripts call <see cref="init"/> once the object is set up; until then it does nothing.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class SkeletonController : Behaviour
{
    private const string EffectMark = "fx_";

    public Material? originalMaterial;
    public Material? grayMaterial;

    [NonSerialized]
    public SkeletonAnimation? skeletonAnimation;

    [NonSerialized]
    public AnimationState? animationState;

    [NonSerialized]
    public Transform? animObj;

    [NonSerialized]
    public MeshRenderer? meshRenderer;

    [NonSerialized]
    public MaterialPropertyBlock? mpb;

    [NonSerialized]
    public LuaFunction? eventCallBack;

    [NonSerialized]
    public LuaFunction? animationEndCallBack;

    private AnimationState? subscribed;

    /// <summary>Finds the animation (on this object, else on its first child unless that is the bone followers' root) and listens to it.</summary>
    public void init()
    {
        mpb = new MaterialPropertyBlock();
        animObj = Transform;
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation is null && SceneObject.ChildCount > 0)
        {
            var first = SceneObject.GetChild(0);
            if (first.Name != BoneFollower.RootName) animObj = first.Transform;
            skeletonAnimation = animObj.SceneObject.GetComponent<SkeletonAnimation>();
        }

        meshRenderer = animObj.SceneObject.GetComponent<MeshRenderer>();
        // A layout that names no materials gets the skeleton's own and a gray copy of it.
        originalMaterial ??= skeletonAnimation?.SkeletonDataAsset?.Material;
        if (grayMaterial is null && originalMaterial is not null) grayMaterial = new Material(originalMaterial) { Shader = BuiltinShaders.Gray, Name = originalMaterial.Name + " (Gray)" };
        Unsubscribe();
        animationState = skeletonAnimation?.AnimationState;
        if (animationState is null) return;
        animationState.Event += OnEvent;
        animationState.Complete += OnComplete;
        subscribed = animationState;
    }

    public SkeletonAnimation? getSkeletonAnimation() => skeletonAnimation;

    public void setAnimation(int trackIndex, string name, bool loop)
    {
        if (animationState is null) return;
        animationState.SetAnimation(trackIndex, name, loop);
    }

    public void addAnimation(int trackIndex, string name, bool loop, float delay)
    {
        if (animationState is null) return;
        animationState.AddAnimation(trackIndex, name, loop, delay);
    }

    /// <summary>The animation's duration in seconds; 0 when there is none of that name.</summary>
    public float getAnimationTime(string name) => FindAnimation(name)?.Duration ?? 0f;

    /// <summary>The time of the event's first key in the animation; 0.5 when the animation or the event is missing.</summary>
    public float getEventTime(string animationName, string eventName) => FindAnimation(animationName)?.FirstEventTime(eventName) ?? 0.5f;

    public bool checkEventExist(string animationName, string eventName) => FindAnimation(animationName)?.FirstEventTime(eventName) is not null;

    public bool checkAnimationExist(string name) => FindAnimation(name) is not null;

    public bool checkSkeletonResources() => skeletonAnimation is { IsDestroyed: false } && skeletonAnimation.SkeletonDataAsset?.SkeletonData is not null;

    public void setAlpha(float alpha)
    {
        if (skeletonAnimation is { IsDestroyed: false } animation) animation.Alpha = alpha;
    }

    public void setPause(bool pause)
    {
        if (skeletonAnimation is { IsDestroyed: false } animation) animation.TimeScale = pause ? 0f : 1f;
    }

    /// <summary>
    /// True: the renderer draws the gray material wherever the original would be drawn, with
    /// "_GrayPhase" 1 in the property block. False: the original material again; the block stays.
    /// </summary>
    public void setGray(bool gray)
    {
        if (skeletonAnimation is not { IsDestroyed: false } animation) return;
        if (gray)
        {
            if (originalMaterial is not null && grayMaterial is not null) animation.CustomMaterialOverride[originalMaterial] = grayMaterial;
            mpb ??= new MaterialPropertyBlock();
            mpb.SetFloat("_GrayPhase", 1f);
            meshRenderer?.SetPropertyBlock(mpb);
            return;
        }

        if (originalMaterial is not null) animation.CustomMaterialOverride.Remove(originalMaterial);
    }

    /// <summary>Clears the gray look, then sets "_Black" to the colour.</summary>
    public void changeColor(float r, float g, float b, float a)
    {
        setGray(false);
        SetBlockColor("_Black", new Color(r, g, b, a));
    }

    /// <summary>Sets "_Color" to the colour (the names cross on purpose: scripts rely on it).</summary>
    public void setBlackColor(float r, float g, float b, float a) => SetBlockColor("_Color", new Color(r, g, b, a));

    /// <summary>Puts the animation at sorting order <paramref name="order"/> and every renderer of its "fx_" effects at the order above.</summary>
    public void setOrder(int order)
    {
        if (animObj is null || animObj.SceneObject.IsDestroyed)
        {
            animObj = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).Transform : Transform;
            meshRenderer = animObj.SceneObject.GetComponent<MeshRenderer>();
        }

        if (meshRenderer is not null) meshRenderer.SortingOrder = order;
        foreach (var effect in animObj.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (!effect.SceneObject.Name.Contains(EffectMark, StringComparison.Ordinal)) continue;
            // Mesh, sprite, skinned mesh and trail renderers alike: every renderer of the effect.
            foreach (var renderer in effect.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.SortingOrder = order + 1;
            foreach (var particles in effect.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                if (particles.GetComponent<ParticleSystemRenderer>() is { } renderer) renderer.SortingOrder = order + 1;
            }
        }
    }

    public void setEventCallBack(LuaFunction? func) => eventCallBack = func;

    public void setAnimationEndCallBack(LuaFunction? func) => animationEndCallBack = func;

    public void removeAnimationEndCallBack() => animationEndCallBack = null;

    /// <summary>Releases the skeleton data, drops the animation's reference, destroys the animation's object and unloads unused assets.</summary>
    public void unloadTexture()
    {
        if (skeletonAnimation is { IsDestroyed: false } animation)
        {
            animation.SkeletonDataAsset?.Clear();
            animation.SkeletonDataAsset = null;
        }

        Unsubscribe();
        animationState = null;
        if (animObj is { } target && !target.SceneObject.IsDestroyed) SceneObject.Destroy(target.SceneObject);
        EngineHost.Current.Assets.Resources.UnloadUnused();
    }

    public void create(string filePath, SceneObject? parent)
    {
    }

    public void loadTexture(string fileName)
    {
    }

    [LuaHide]
    protected override void OnDestroy() => Unsubscribe();

    private Tarnvale.Skeletal.Timelines.Animation? FindAnimation(string name) =>
        skeletonAnimation is { IsDestroyed: false } animation ? animation.SkeletonDataAsset?.SkeletonData?.FindAnimation(name) : null;

    private void SetBlockColor(string property, Color color)
    {
        mpb ??= new MaterialPropertyBlock();
        mpb.SetColor(property, color);
        meshRenderer?.SetPropertyBlock(mpb);
    }

    private void OnEvent(TrackEntry entry, SkeletonEvent e) => eventCallBack?.Invoke(entry, e);

    private void OnComplete(TrackEntry entry) => animationEndCallBack?.Invoke(entry);

    private void Unsubscribe()
    {
        if (subscribed is null) return;
        subscribed.Event -= OnEvent;
        subscribed.Complete -= OnComplete;
        subscribed = null;
    }
}
