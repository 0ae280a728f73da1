namespace LuaFramework;

/// <summary>One queued connection event or received message: its key and the buffer for the scripts.</summary>
public readonly record struct NetworkEvent(int Key, ByteBuffer Buffer);
