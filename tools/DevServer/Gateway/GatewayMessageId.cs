namespace Tarnvale.DevServer.Gateway;

/// <summary>Message ids of the sample game protocol (the first 4 bytes of every payload); see PROTOCOL.md.</summary>
public enum GatewayMessageId
{
    /// <summary>Client: log in with a uid. Server: the login result.</summary>
    Login = 1001,

    /// <summary>Client: a heartbeat. Server: the reply carrying the server time.</summary>
    Heartbeat = 1002,

    /// <summary>Client: say something. Server: a chat line relayed to every logged-in player.</summary>
    Chat = 1003,

    /// <summary>Server: the periodic push.</summary>
    Push = 1004,

    /// <summary>Server: a player logged in or left.</summary>
    Presence = 1005,

    /// <summary>Server: the last request was refused.</summary>
    Error = 1099,
}
