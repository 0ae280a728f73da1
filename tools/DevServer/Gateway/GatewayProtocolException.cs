namespace Tarnvale.DevServer.Gateway;

/// <summary>A client message the gateway refuses; the client gets an error message with the code and text.</summary>
public sealed class GatewayProtocolException(GatewayErrorCode code, string message) : Exception(message)
{
    /// <summary>The error code sent to the client.</summary>
    public GatewayErrorCode Code { get; } = code;
}
