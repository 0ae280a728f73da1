using LuaFramework;

namespace Varavur;

/// <summary>Finds the launch controller's telemetry link in the facade's registry, when there is one.</summary>
internal static class LaunchLink
{
    public static ILaunchDiagnosticsLink? Find() => AppFacade.Instance.GetManager<ILaunchDiagnosticsLink>(ManagerName.Game);

    public static bool IsDevelopMode() => Find()?.IsDevelopMode ?? false;
}
