using Tarnvale.Engine.Assets;

namespace LuaFramework;

/// <summary>A registered loaded bundle.</summary>
public sealed class AssetBundleInfo(AssetBundle assetBundle)
{
    public AssetBundle m_AssetBundle = assetBundle;
}
