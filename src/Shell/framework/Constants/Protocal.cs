namespace LuaFramework;

/// <summary>Event codes the game server connection queues for the scripts.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
