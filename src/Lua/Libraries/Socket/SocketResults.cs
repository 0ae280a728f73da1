namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>How much of a send went out, and why it stopped early (null when all of it went).</summary>
public readonly record struct SocketSendResult(int Sent, string? Error);

/// <summary>What a receive read: all of it when <see cref="Error"/> is null, else the partial data.</summary>
public readonly record struct SocketReceiveResult(byte[] Data, string? Error);
