using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Lua.Loading;

namespace LuaFramework;

/// <summary>
/// Where the runtime gets every script: from the registered Lua bundles on devices (data directory
/// first, then the packaged content), or from plain files under the search paths in the desktop
/// editors and for script save files.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class LuaLoader : LuaFileSource
{
    /// <summary>The script roots a module name is tried under, in order.</summary>
    public static readonly string[] ScriptRoots = ["LuaFramework/Lua", "LuaFramework/Runtime/Lua", "LuaScripts", "LuaScripts/game/orignal"];

    /// <summary>Read scripts from bundles (false in the desktop editors).</summary>
    public bool beZip;

    public LuaLoader()
    {
        var platform = EngineHost.Current.Application.Platform;
        beZip = platform is not (RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor);
    }

    /// <summary>The folder of Lua bundles for this process's pointer size.</summary>
    public static string BundleFolder => Util.is64Bit() ? "lua64/" : "lua/";

    /// <summary>The key of a Lua bundle file: its name without the folder prefix and the extension, lower case.</summary>
    public static string KeyOf(string bundleName)
    {
        var name = bundleName.Replace('\\', '/').ToLowerInvariant();
        if (name.StartsWith(BundleFolder, StringComparison.Ordinal)) name = name[BundleFolder.Length..];
        if (name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name = name[..^AppConst.ExtName.Length];
        return name;
    }

    /// <summary>
    /// Registers a Lua bundle from the data directory, when the lower-cased file exists there. Its scripts
    /// are checked at once: a bundle whose checks fail raises <see cref="BundleFormatException"/> here,
    /// before any script runs, so the launch can set the damaged content aside instead of running part of it.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        var url = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(url)) return;
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Open(url);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Tarnvale.Engine.Logging.Log.Error(Tarnvale.Engine.Logging.LogArea.Lua, $"AssetBundle.LoadFromFile: {exception.Message}");
            return;
        }

        try
        {
            bundle.VerifyAll();
        }
        catch (BundleFormatException)
        {
            bundle.Unload(true);
            throw;
        }

        AddSearchBundle(KeyOf(bundleName), new LuaBundleScripts(bundle));
    }

    /// <summary>Registers a Lua bundle from the packaged content.</summary>
    public void AddBundleFromStreamingAssets(string bundleName)
    {
        var url = EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/') + "/" + bundleName.ToLowerInvariant();
        var bundle = File.Exists(url) ? AssetBundle.LoadFromFile(url) : null;
        if (bundle is not null) AddSearchBundle(KeyOf(bundleName), new LuaBundleScripts(bundle));
    }

    /// <summary>
    /// Opens a rebuilt packaged Lua bundle in place of the one registered under its key (unloading
    /// that one), so scripts required from now on come from the new build. False when the packaged file is gone.
    /// </summary>
    public bool ReloadBundleFromStreamingAssets(string bundleName)
    {
        var key = KeyOf(bundleName);
        if (Bundles.TryGetValue(key, out var old) && old is LuaBundleScripts { Bundle: { IsLoaded: true } loaded }) loaded.Unload(true);
        var url = EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/') + "/" + bundleName.ToLowerInvariant();
        if (!File.Exists(url)) return false;
        AddSearchBundle(key, new LuaBundleScripts(AssetBundle.Open(url)));
        return true;
    }

    /// <summary>The bytes of a script: from the bundles in bundle mode (save files excepted), else from the search paths.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        if (beZip && !fileName.Contains("_savefile", StringComparison.Ordinal))
        {
            foreach (var root in ScriptRoots)
            {
                var bytes = ReadFromBundle(root + "/" + fileName);
                if (bytes is not null) return bytes;
            }

            return null;
        }

        return base.ReadFile(fileName);
    }

    /// <summary>"dir/sub/Name" is the asset "Name.lua.bytes" in the bundle "lua_dir_sub".</summary>
    private byte[]? ReadFromBundle(string path)
    {
        var slash = path.LastIndexOf('/');
        var directory = slash < 0 ? "" : path[..slash];
        var name = slash < 0 ? path : path[(slash + 1)..];
        var key = "lua_" + directory.ToLowerInvariant().Replace('/', '_');
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        return Bundles.TryGetValue(key, out var bundle) ? bundle.ReadAsset(name + ".bytes") : null;
    }
}
