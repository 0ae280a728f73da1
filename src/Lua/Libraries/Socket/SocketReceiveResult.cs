namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>What a receive read: all of it when <see cref="Error"/> is null, else the partial data.</summary>
public readonly record struct SocketReceiveResult(byte[] Data, string? Error);
