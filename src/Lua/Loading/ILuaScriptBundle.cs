namespace Tarnvale.Lua.Loading;

/// <summary>A registered bundle of scripts, as the file source sees it: named assets with bytes.</summary>
public interface ILuaScriptBundle
{
    /// <summary>The bytes of the asset <paramref name="assetName"/> (e.g. "Main.lua.bytes"), or null when the bundle has none.</summary>
    byte[]? ReadAsset(string assetName);
}
