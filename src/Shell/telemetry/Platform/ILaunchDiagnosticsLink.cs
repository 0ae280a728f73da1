namespace Varavur;

/// <summary>
/// What the telemetry asks of the launch controller (<c>GameManager</c>), which implements it and is
/// found under <c>ManagerName.Game</c> in the facade's registry. Without a launch controller the
/// records run as if developer mode were off and no watch were running.
/// </summary>
public interface ILaunchDiagnosticsLink
{
    /// <summary>Developer mode (<c>DevelopModeController.isDevelopMode()</c>): no event leaves the device.</summary>
    bool IsDevelopMode { get; }

    /// <summary>The launch controller's <c>gameStartTime</c>: local time when the launch screen was set up.</summary>
    DateTime GameStartTime { get; }

    /// <summary>Starts the six-second gate-connection watch.</summary>
    void CheckGameServerConnect();

    /// <summary>Stops the gate-connection watch.</summary>
    void StopConnectTimeoutLog();
}
