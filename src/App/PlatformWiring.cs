using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Platform.Desktop.Activity;

namespace Tarnvale.App;

/// <summary>Connects the shell's platform contracts to their desktop implementations.</summary>
internal static class PlatformWiring
{
    public static DesktopActivity Install(EngineHost engine, string? packagedContent)
    {
        var activity = new DesktopActivity();
        if (packagedContent is not null) new ContentFileMethods(engine, packagedContent).RegisterWith(activity);
        JavaBridge.Current = activity;
        return activity;
    }
}
