using Tarnvale.Engine.Core;
using Varavur;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Platform.Desktop.Sdk;

/// <summary>
/// Keeps the scene object that carries <see cref="SdkLoader"/> (named <see cref="SdkLoader.ObjectName"/>,
/// where the desktop services send their answers): created before the first scene, so the platform
/// object exists before the launch asks for it, and again whenever a scene loads without one, as
/// after a soft restart, which destroys every object it does not list.
/// </summary>
public static class SdkLoaderCarrier
{
    /// <summary>Creates the carrier now and after every scene load that finds none.</summary>
    public static void KeepIn(EngineHost engine)
    {
        Ensure(engine);
        engine.Scenes.SceneLoaded += (_, _) => Ensure(engine);
    }

    private static void Ensure(EngineHost engine)
    {
        if (engine.Scenes.FindByName(SdkLoader.ObjectName) is { IsDestroyed: false }) return;
        var carrier = new SceneObject(SdkLoader.ObjectName);
        carrier.KeepAlive();
        carrier.AddComponent<SdkLoader>();
    }
}
