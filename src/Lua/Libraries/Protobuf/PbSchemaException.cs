namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>A schema that cannot be loaded or a type name that is not in it.</summary>
internal sealed class PbSchemaException(string message) : Exception(message);
