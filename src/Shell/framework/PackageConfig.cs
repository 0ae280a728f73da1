using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Packaging switches; this build has only the "true" behaviour of each.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class PackageConfig
{
    public const bool UpdateMode = true;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
    public const bool SplitObb = true;

    public static bool isBundleMode() => true;
}
