namespace LuaFramework;

/// <summary>
/// Where the per-frame drain hands each event, on the main thread. The framework routes it to the
/// "DispatchMessage" command, which calls the scripts' <c>dispatch(key, buffer)</c>.
/// </summary>
public delegate void NetworkDispatch(int key, ByteBuffer buffer);
