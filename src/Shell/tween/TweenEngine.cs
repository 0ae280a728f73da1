using Tarnvale.Engine.Core;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Hosting;

/// <summary>The tween engine the script facade works with: the one installed in the running engine host, installed on first use.</summary>
internal static class TweenEngine
{
    /// <summary>The name of the tween engine's own scene object, which survives the soft restart.</summary>
    public const string ObjectName = TweenSystem.ObjectName;

    public static TweenManager Manager => TweenSystem.Install(EngineHost.Current).Manager;

    /// <summary>Kills every running tween, for the soft restart; returns how many. Installs nothing when no tween ran yet.</summary>
    public static int KillAll() => EngineHost.HasCurrent && EngineHost.Current.GetSystem<TweenSystem>() is { } system ? system.Manager.KillAll() : 0;
}
