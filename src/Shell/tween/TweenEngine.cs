using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Hosting;

/// <summary>The tween engine the script facade works with: the one installed in the running engine host, installed on first use.</summary>
internal static class TweenEngine
{
    public static TweenManager Manager => TweenSystem.Install(EngineHost.Current).Manager;
}
