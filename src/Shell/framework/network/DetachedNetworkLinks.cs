namespace LuaFramework;

/// <summary>
/// Stand-in for the diagnostics records and the launch controller while none is wired (tools, tests,
/// a host without a launch): records nothing, never reports a patch, and logs instead of showing a dialog.
/// </summary>
public sealed class DetachedNetworkLinks : IGateConnectionRecords, ILaunchControllerLink
{
    /// <summary>The shared instance.</summary>
    public static DetachedNetworkLinks Instance { get; } = new();

    private DetachedNetworkLinks()
    {
    }

    /// <inheritdoc />
    public bool IsUpdatePatch => false;

    /// <inheritdoc />
    public void UnConnectCheck()
    {
    }

    /// <inheritdoc />
    public void GateConnectFailed()
    {
    }

    /// <inheritdoc />
    public void GateConnectSuccessed()
    {
    }

    /// <inheritdoc />
    public void ShowReloadDialog() => Tarnvale.Engine.Logging.Log.Warning(Tarnvale.Engine.Logging.LogArea.Net, "The gateway connection could not start and no launch controller is wired to show the reload dialog.");
}
