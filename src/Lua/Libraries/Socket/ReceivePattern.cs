namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>What a receive reads.</summary>
public enum ReceivePattern
{
    /// <summary>"*l": one line ended by LF; CR characters are dropped, the LF is not returned.</summary>
    Line,
    /// <summary>"*a": everything until the peer closes the connection.</summary>
    All,
    /// <summary>A number: exactly that many bytes.</summary>
    Count,
}
