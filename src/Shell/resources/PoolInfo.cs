using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>Configuration of a pool for a layout; nothing reads it.</summary>
public sealed class PoolInfo
{
    public string poolName = "";
    public Template? prefab;
    public int poolSize;
    public bool fixedSize;
}
