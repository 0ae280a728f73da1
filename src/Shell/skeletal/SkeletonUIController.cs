using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;
using Tarnvale.Skeletal.Rendering;
using Tarnvale.Skeletal.State;

/// <summary>
/// The scripts' control surface over a skeleton drawn as a UI graphic: play an animation, hear
/// completions, and switch between the normal and the gray material.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class SkeletonUIController : Behaviour
{
    public Material? originalMaterial;
    public Material? grayMaterial;

    [NonSerialized]
    public SkeletonGraphic? skeletonGrapbic;

    [NonSerialized]
    public AnimationState? animationState;

    [NonSerialized]
    public LuaFunction? animationEndCallBack;

    private AnimationState? subscribed;

    /// <summary>Finds the UI skeleton on this object and, when it has an animation state, listens for completions.</summary>
    public void Init()
    {
        skeletonGrapbic = GetComponent<SkeletonGraphic>();
        if (subscribed is not null) subscribed.Complete -= OnComplete;
        subscribed = null;
        animationState = skeletonGrapbic?.AnimationState;
        if (animationState is null) return;
        animationState.Complete += OnComplete;
        subscribed = animationState;
    }

    public void setAnimation(int trackIndex, string name, bool loop)
    {
        if (animationState is null) return;
        animationState.SetAnimation(trackIndex, name, loop);
    }

    /// <summary>Shows the gray or the original material, when that material is set.</summary>
    public void setGray(bool gray)
    {
        if (skeletonGrapbic is not { IsDestroyed: false } graphic) return;
        var material = gray ? grayMaterial : originalMaterial;
        if (material is not null) graphic.CustomMaterial = material;
    }

    public void setAnimationEndCallBack(LuaFunction? func) => animationEndCallBack = func;

    public void removeAnimationEndCallBack() => animationEndCallBack = null;

    [LuaHide]
    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.Complete -= OnComplete;
        subscribed = null;
    }

    private void OnComplete(TrackEntry entry) => animationEndCallBack?.Invoke(entry);
}
