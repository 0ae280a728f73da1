namespace LuaFramework;

/// <summary>What the connection asks of the launch controller (<c>GameManager</c>).</summary>
public interface ILaunchControllerLink
{
    /// <summary>The controller's class-wide <c>isUpdatePatch</c>: a hot-update patch is running, so disconnects are not reported.</summary>
    bool IsUpdatePatch { get; }

    /// <summary>Shows the reconnect dialog whose button restarts the game softly. Called on the main thread.</summary>
    void ShowReloadDialog();
}
