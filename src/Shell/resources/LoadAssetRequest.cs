using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.References;

namespace LuaFramework;

/// <summary>One asynchronous asset request waiting for its bundle's loader.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class LoadAssetRequest
{
    public Type? assetType;
    public string[] assetNames = [];
    public LuaFunction? luaFunc;
    public Action<object?[]>? sharpFunc;
}
