using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Telemetry;
using Tarnvale.Platform.Desktop.Sdk;

namespace Tarnvale.App;

/// <summary>Connects the shell's platform contracts to their desktop implementations.</summary>
internal static class PlatformWiring
{
    public static DesktopActivity Install(EngineHost engine, string? packagedContent)
    {
        var activity = new DesktopActivity();
        if (packagedContent is not null) new ContentFileMethods(engine, packagedContent).RegisterWith(activity);
        DesktopSdkServices.Install(engine, activity, AppConst.Profile);
        // The launch's native dialogs in the window and the permission plugin the profile configures.
        DesktopLaunchServices.Install(engine, activity, AppConst.Profile);
        // The native keyboard: an on-screen keyboard area measured by the profile's keyboard keys.
        ShellServices.Of(engine).Keyboard = Tarnvale.Platform.Desktop.Plugins.DesktopKeyboardPlugin.FromProfile(engine, AppConst.Profile);
        ShellServices.Of(engine).JavaBridge = activity;
        SdkLoaderCarrier.KeepIn(engine);

        // Telemetry: attribution and crash reports to the profile's collector, and the latency ping.
        DesktopTelemetry.Install(engine.Application, AppConst.Profile);
        return activity;
    }
}
