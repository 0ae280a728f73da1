using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>Configuration of a pool for a layout; nothing reads it.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class PoolInfo
{
    public string poolName = "";
    public Template? prefab;
    public int poolSize;
    public bool fixedSize;
}
