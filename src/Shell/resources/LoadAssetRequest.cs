using Tarnvale.Lua.References;

namespace LuaFramework;

/// <summary>One asynchronous asset request waiting for its bundle's loader.</summary>
public sealed class LoadAssetRequest
{
    public Type? assetType;
    public string[] assetNames = [];
    public LuaFunction? luaFunc;
    public Action<object?[]>? sharpFunc;
}
