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

    /// <summary>
    /// What the registered bundles may hold inflated ahead of their requires, all bundles together:
    /// the boot's scripts are read on pool threads while earlier ones run.
    /// </summary>
    public const long DefaultPrefetchBytes = 32L << 20;

    /// <summary>Read scripts from bundles (false in the desktop editors).</summary>
    public bool beZip;

    private readonly ScriptPrefetchBudget prefetch;

    public LuaLoader(long prefetchBytes = DefaultPrefetchBytes)
    {
        prefetch = new ScriptPrefetchBudget(prefetchBytes);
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

        var scripts = new LuaBundleScripts(bundle, prefetch);
        try
        {
            scripts.VerifyAll();
        }
        catch (BundleFormatException)
        {
            scripts.DropPrefetched();
            bundle.Unload(true);
            throw;
        }

        Register(KeyOf(bundleName), scripts);
    }

    /// <summary>Registers a Lua bundle from the packaged content.</summary>
    public void AddBundleFromStreamingAssets(string bundleName)
    {
        var url = EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/') + "/" + bundleName.ToLowerInvariant();
        var bundle = File.Exists(url) ? AssetBundle.LoadFromFile(url) : null;
        if (bundle is not null) Register(KeyOf(bundleName), new LuaBundleScripts(bundle, prefetch));
    }

    /// <summary>
    /// Opens a rebuilt packaged Lua bundle in place of the one registered under its key (unloading
    /// that one), so scripts required from now on come from the new build. False when the packaged file is gone.
    /// </summary>
    public bool ReloadBundleFromStreamingAssets(string bundleName)
    {
        var key = KeyOf(bundleName);
        if (Bundles.TryGetValue(key, out var old) && old is LuaBundleScripts scripts)
        {
            scripts.DropPrefetched();
            if (scripts.Bundle.IsLoaded) scripts.Bundle.Unload(true);
        }

        var url = EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/') + "/" + bundleName.ToLowerInvariant();
        if (!File.Exists(url)) return false;
        Register(key, new LuaBundleScripts(AssetBundle.Open(url), prefetch));
        return true;
    }

    /// <summary>Registers a bundle's scripts under <paramref name="key"/>, letting go of what a bundle it replaces still holds.</summary>
    private void Register(string key, LuaBundleScripts scripts)
    {
        if (Bundles.TryGetValue(key, out var old) && old is LuaBundleScripts replaced) replaced.DropPrefetched();
        AddSearchBundle(key, scripts);
    }

    /// <summary>The bytes of a script: from the bundles in bundle mode (save files excepted), else from the search paths.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        if (beZip && !fileName.Contains("_savefile", StringComparison.Ordinal))
        {
            return ReadFromBundles(fileName);
        }

        return base.ReadFile(fileName);
    }

    /// <summary>
    /// "dir/sub/Name" is the asset "Name.lua.bytes" in the bundle "lua_dir_sub" (the directory lower
    /// case, '/' as '_'), for <paramref name="fileName"/> under each of the <see cref="ScriptRoots"/>.
    /// </summary>
    private byte[]? ReadFromBundles(string fileName)
    {
        var slash = fileName.LastIndexOf('/');
        var subfolder = slash < 0 ? ReadOnlySpan<char>.Empty : fileName.AsSpan(0, slash);
        var name = fileName.AsSpan(slash + 1);
        string? assetName = null;
        var longest = LongestKeyPrefix + 1 + subfolder.Length;
        var keyBuffer = longest <= 256 ? stackalloc char[longest] : new char[longest];
        foreach (var prefix in BundleKeyPrefixes)
        {
            prefix.CopyTo(keyBuffer);
            var length = prefix.Length;
            if (slash >= 0)
            {
                keyBuffer[length++] = '_';
                var folder = keyBuffer.Slice(length, subfolder.Length);
                subfolder.ToLowerInvariant(folder);
                folder.Replace('/', '_');
                length += folder.Length;
            }

            if (!TryGetBundle(keyBuffer[..length], out var bundle)) continue;
            assetName ??= name.EndsWith(".lua", StringComparison.Ordinal) ? string.Concat(name, ".bytes") : string.Concat(name, ".lua", ".bytes");
            var bytes = bundle.ReadAsset(assetName);
            if (bytes is not null) return bytes;
        }

        return null;
    }

    /// <summary>Each script root as the start of a bundle key: "lua_" and the root lower case with '/' as '_'.</summary>
    private static readonly string[] BundleKeyPrefixes = [.. ScriptRoots.Select(root => "lua_" + root.ToLowerInvariant().Replace('/', '_'))];

    private static readonly int LongestKeyPrefix = BundleKeyPrefixes.Max(prefix => prefix.Length);
}
