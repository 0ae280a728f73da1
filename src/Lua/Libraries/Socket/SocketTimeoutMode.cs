namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>Which timeout <c>settimeout</c> sets.</summary>
public enum SocketTimeoutMode
{
    /// <summary>"b": the most any single wait inside a call may take.</summary>
    Block,
    /// <summary>"t": the most a whole call may take.</summary>
    Total,
}
