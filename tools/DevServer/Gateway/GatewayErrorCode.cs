namespace Tarnvale.DevServer.Gateway;

/// <summary>Codes of the <see cref="GatewayMessageId.Error"/> message; see PROTOCOL.md.</summary>
public enum GatewayErrorCode
{
    /// <summary>Chat before logging in.</summary>
    NotLoggedIn = 1,

    /// <summary>The message id is not one a client may send.</summary>
    UnknownMessage = 2,

    /// <summary>The payload has no message id, or its body is not protobuf.</summary>
    BadPayload = 3,

    /// <summary>A second login on the same connection.</summary>
    AlreadyLoggedIn = 4,

    /// <summary>The uid or the chat text is empty or too long.</summary>
    BadValue = 5,
}
