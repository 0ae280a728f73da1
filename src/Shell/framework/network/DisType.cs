namespace LuaFramework;

/// <summary>How a connection ended.</summary>
public enum DisType
{
    /// <summary>An error broke it (reported as <see cref="Protocal.Exception"/>).</summary>
    Exception = 0,

    /// <summary>The server closed it (reported as <see cref="Protocal.Disconnect"/>).</summary>
    Disconnect = 1,
}
