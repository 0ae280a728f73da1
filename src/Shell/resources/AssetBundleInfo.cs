/*
 * Holds one loaded bundle in a public, reassignable field that starts as the constructor's
 * argument.
 */
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Assets;

namespace LuaFramework;

/// <summary>A registered loaded bundle.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class AssetBundleInfo(AssetBundle assetBundle)
{
    public AssetBundle m_AssetBundle = assetBundle;
}
