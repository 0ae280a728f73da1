namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>A script value that does not fit the field it is encoded into.</summary>
internal sealed class PbValueException(string message) : Exception(message);
