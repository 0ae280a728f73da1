using Tarnvale.Engine.Core;

namespace Tarnvale.Tween.Hosting;

/// <summary>The component on the tween engine's scene object; it ties the system's life to the object's.</summary>
public sealed class TweenHostBehaviour : Behaviour
{
    internal TweenSystem? System { get; set; }

    /// <summary>The manager of the tweens, for code that finds the tween engine through its scene object.</summary>
    public Core.TweenManager? Manager => System?.Manager;

    protected override void OnDestroy() => System?.OnHostDestroyed();
}
