using Tarnvale.Engine.Assets;
using Tarnvale.Lua.Loading;

namespace LuaFramework;

/// <summary>A loaded Lua bundle as the script loader reads it: text assets named "{script}.lua.bytes".</summary>
public sealed class LuaBundleScripts(AssetBundle bundle) : ILuaScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? ReadAsset(string assetName)
    {
        var asset = Bundle.LoadAsset<TextAsset>(assetName);
        if (asset is null) return null;
        var bytes = asset.Bytes;
        asset.Release();
        return bytes;
    }
}
