namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>Bytes that are not a valid encoding of the message being decoded.</summary>
internal sealed class PbWireException(string message, int offset) : Exception($"{message} at byte {offset}")
{
    public int Offset { get; } = offset;
}
