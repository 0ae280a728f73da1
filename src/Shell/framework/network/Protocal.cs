namespace LuaFramework;

/// <summary>
/// Keys of the connection events handed to the scripts' <c>dispatch</c>. Every received data message
/// uses key 0.
/// </summary>
public static class Protocal
{
    /// <summary>The key of every received data message.</summary>
    public const int Message = 0;

    /// <summary>The connection is up.</summary>
    public const int Connect = 101;

    /// <summary>The connection failed or broke with an error.</summary>
    public const int Exception = 102;

    /// <summary>The server closed the connection.</summary>
    public const int Disconnect = 103;
}
