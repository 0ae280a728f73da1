/*
 * Loads asset bundles and their assets by two paths that share their records. Initialize comes
 * first: it lists the bundle files of the data directory and loads the manifest, which short names
 * and dependencies need. The synchronous path goes through LoadAssetBundle, which loads
 * dependencies before the bundle itself; the asynchronous one queues requests per bundle in
 * LoadAsync and serves them in the coroutine OnLoadAsset. Both enter a newly loaded bundle in
 * bundles and m_LoadedAssetBundles, and unloading takes it out of both.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.References;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// Finds, loads and unloads the game's asset bundles for the scripts. A bundle in the data
/// directory wins over the packaged one; the manifest gives the bundles and their dependencies.
/// No reference counting: a bundle stays until a script unloads it, under the unload policy.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class ResourceManager : Manager
{
    /// <summary>
    /// Used as a set: BundlePath tests only for the key, a path relative to the data directory with
    /// forward slashes, and the value is not read.
    /// </summary>
    private readonly Dictionary<string, string> datapath_files_record = new();
    private BundleManifest? manifest;
    private BundleManifest? m_AssetBundleManifest;
    private readonly List<string> m_AllManifest = new();
    /// <summary>
    /// The synchronous path looks here first, while the asynchronous path and unloading go by
    /// m_LoadedAssetBundles. Entries must be added and removed in both, or the paths disagree about
    /// what is loaded.
    /// </summary>
    private Dictionary<string, AssetBundle> bundles = new();
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new();
    /// <summary>
    /// The asynchronous path loads a bundle's dependencies only while the bundle has no entry here,
    /// and UnloadDependencies reads the entry to find what to unload.
    /// </summary>
    private readonly Dictionary<string, string[]> m_Dependencies = new();
    /// <summary>
    /// Names visited by the current synchronous load; only the keys matter.
    /// </summary>
    private Dictionary<string, string> bundlesDependencies = new();
    /// <summary>
    /// Keyed by full bundle name. A key present means that an OnLoadAsset coroutine is serving that
    /// bundle, which also blocks its unloading.
    /// </summary>
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();
    /// <summary>
    /// Operations started by OnLoadAssetBundle and not yet collected; either path may remove one
    /// and take its bundle.
    /// </summary>
    private readonly Dictionary<string, BundleLoadOperation> m_AsyncingBundleRequests = new();
    private readonly List<string> m_Variants = new();
    private string shouldNotUnloadBundle = "";

    /// <summary>The manifest, when it loaded.</summary>
    public BundleManifest? Manifest => m_AssetBundleManifest;

    /// <summary>Bundles listed by the manifest, in manifest order.</summary>
    public IReadOnlyList<string> AllManifest => m_AllManifest;

    /// <summary>Records the data directory's bundles, then loads the manifest; <paramref name="initOK"/> runs at the end.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        Log.Info("ResourceManager Initialize!!");
        Log.Info("Util.DataPath = " + Util.DataPath);
        var dataPath = Util.DataPath;
        if (Directory.Exists(dataPath))
        {
            Log.Info("Util.DataPath exist!");
            var files = Directory.GetFiles(dataPath, "*" + AppConst.ExtName, SearchOption.AllDirectories);
            Log.Info("datapath_files length = " + files.Length);
            foreach (var file in files)
            {
                // BundlePath later appends this remainder to Util.DataPath, so both must use the
                // same prefix: with "/data/" as the data path, "/data/ui/login" leaves "ui/login".
                var name = file[dataPath.Length..];
                if (name.Contains("lua/", StringComparison.Ordinal) || name.Contains("lua64/", StringComparison.Ordinal)) continue;
                datapath_files_record[name.Replace('\\', '/')] = "";
            }

            // The search above matches only names ending in the bundle extension, so this file is
            // looked for by its own name.
            if (File.Exists(dataPath + AppConst.AssetDir))
            {
                Log.Info("manual add StreamingAssets file.");
                datapath_files_record[AppConst.AssetDir] = "";
            }
            else
            {
                Log.Info("StreamingAssets folder exist,but no StreamingAssets bundle file.");
            }
        }
        else
        {
            Log.Info("Util.DataPath not exist!");
        }

        bundles = new Dictionary<string, AssetBundle>();
        bundlesDependencies = new Dictionary<string, string>();
        // Must follow the recording above, so that a data directory copy of the manifest's bundle
        // is preferred. On a first call manifest is still null, so this load looks up no
        // dependencies.
        var loaded = LoadAsset<BundleManifest>(manifestName, BundleManifest.AssetName);
        if (loaded is not null)
        {
            manifest = loaded;
            m_AssetBundleManifest = loaded;
            m_AllManifest.Clear();
            m_AllManifest.AddRange(loaded.GetAllAssetBundles());
        }

        // Runs even when the manifest did not load; a callback that needs it has to test Manifest
        // for null.
        initOK?.Invoke();
    }

    /// <summary>The bundle file's path: the data directory's copy when one was recorded, else the packaged one.</summary>
    private string BundlePath(string name) =>
        datapath_files_record.ContainsKey(name) ? Util.DataPath + name : EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/') + "/" + name;

    /// <summary>
    /// The full bundle name for a name scripts give: lower-cased with the extension; a short name is
    /// looked up among the manifest's bundles by its last path component. Null when unknown.
    /// </summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == AppConst.AssetDir) return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        // A name with a folder is taken as complete and is not checked against the manifest. Only
        // short names are searched for, and the first match in manifest order wins: "login" finds
        // "prefab/login" if no earlier entry ends in the same component.
        if (name.Contains('/')) return name;
        foreach (var entry in m_AllManifest)
        {
            var last = entry[(entry.LastIndexOf('/') + 1)..];
            if (last == name) return entry;
        }

        Log.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>Loads a bundle now, with its dependencies (no lower-casing, no manifest lookup).</summary>
    public AssetBundle? LoadAssetBundle(string abname)
    {
        if (!abname.EndsWith(AppConst.ExtName, StringComparison.Ordinal) && abname != AppConst.AssetDir) abname += AppConst.ExtName;
        if (bundles.TryGetValue(abname, out var known)) return known;
        var path = BundlePath(abname);
        LoadDependencies(abname);
        // Loading the dependencies may have loaded this bundle too. If A and B depend on each
        // other, loading A visits B, which asks for A again; that inner call finds A already
        // visited, loads it and registers it, and the outer call picks it up here.
        if (bundles.TryGetValue(abname, out var cyclic)) return cyclic;

        // Takes over a load that the asynchronous path has begun instead of opening the file
        // again. Registering the bundle is left to the coroutine that started the operation.
        if (m_AsyncingBundleRequests.Remove(abname, out var inFlight)) return inFlight.AssetBundle;
        var already = FindLoaded(abname);
        if (already is not null) return already;

        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is not null) Register(abname, bundle);
        return bundle;
    }

    private void LoadDependencies(string name)
    {
        // Marking the name before the recursion is what ends a dependency cycle; marked
        // afterwards, two bundles that need each other would recurse without end.
        if (bundlesDependencies.ContainsKey(name)) return;
        bundlesDependencies[name] = "true";
        if (manifest is null) return;
        var dependencies = manifest.GetAllDependencies(name);
        if (dependencies.Length == 0) return;
        for (var i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        foreach (var dependency in dependencies) LoadAssetBundle(dependency);
        // Stores the names after variant remapping, so that unloading looks for the bundles that
        // were really requested.
        m_Dependencies.TryAdd(name, dependencies);
    }

    /// <summary>A bundle listed with variants is replaced by the variant first in the preference list.</summary>
    private string RemapVariantName(string assetBundleName)
    {
        if (manifest is null || m_Variants.Count == 0) return assetBundleName;
        var withVariant = manifest.GetAllAssetBundlesWithVariant();
        var baseName = assetBundleName.Split('.')[0];
        var bestFit = int.MaxValue;
        var bestFitIndex = -1;
        for (var i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName || parts.Length < 2) continue;
            // The position in m_Variants is the rank, lower being better. With the preferences
            // "sd", "hd" and the bundles "ui.hd", "ui.sd", the first ranks 1 and the second 0, so
            // "ui.sd" is chosen. On equal rank the earlier bundle stays.
            var found = m_Variants.IndexOf(parts[^1]);
            if (found != -1 && found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }

        return bestFitIndex != -1 ? withVariant[bestFitIndex] : assetBundleName;
    }

    private AssetBundle? FindLoaded(string name)
    {
        if (m_LoadedAssetBundles.TryGetValue(name, out var info)) return info.m_AssetBundle;
        if (bundles.TryGetValue(name, out var bundle)) return bundle;
        // Last resort: a bundle the engine holds without an entry in either dictionary, matched by
        // its own name.
        return AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == name);
    }

    private void Register(string name, AssetBundle bundle)
    {
        // TryAdd keeps an existing entry, so registering a name twice neither throws nor replaces
        // the bundle in use.
        bundles.TryAdd(name, bundle);
        m_LoadedAssetBundles.TryAdd(name, new AssetBundleInfo(bundle));
    }

    /// <summary>Loads an asset now from a bundle loaded with its dependencies.</summary>
#pragma warning disable TVL0001 // the typed form is for C# callers; scripts load the same asset with LoadPrefabSync
    public T? LoadAsset<T>(string abname, string assetname) where T : class
#pragma warning restore TVL0001
    {
        var bundle = LoadAssetBundle(abname);
        // Ends this load's visited set. Left filled, it would make a later load of the same name
        // skip its dependencies, even after they were unloaded.
        bundlesDependencies.Clear();
        return bundle?.LoadAsset<T>(assetname);
    }

    /// <summary>Loads an asset of any kind now (the bundle name is the full relative name, the extension optional).</summary>
    public object? LoadPrefabSync(string abName, string assetName)
    {
        var bundle = LoadAssetBundle(abName);
        bundlesDependencies.Clear();
        return bundle?.LoadAsset(assetName);
    }

    /// <summary>The built-in asset at folder + "/" + name, or null.</summary>
    public object? LoadPrefabSyncByResource(string folder, string assetName) =>
        EngineHost.Current.Assets.Resources.Load(folder + "/" + assetName);

    /// <summary>Loads templates asynchronously and calls the script function with the first.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func) =>
        LoadAsync(abName, assetNames, typeof(Template), null, func);

    public void LoadPrefab(string abName, string assetName, Action<object?[]>? action) =>
        LoadAsync(abName, [assetName], typeof(Template), action, null);

    public void LoadPrefab(string abName, string[] assetNames, Action<object?[]>? action) =>
        LoadAsync(abName, assetNames, typeof(Template), action, null);

    /// <summary>Loads one asset of any kind asynchronously and calls the script function with it.</summary>
    public void LoadPrefabAsync(string abName, string assetName, LuaFunction? func) =>
        LoadAsync(abName, [assetName], null, null, func);

    private void LoadAsync(string abName, string[] assetNames, Type? type, Action<object?[]>? action, LuaFunction? func)
    {
        // An unknown short name ends here with the error logged, and neither callback runs.
        var name = GetRealAssetPath(abName);
        if (name is null) return;
        var request = new LoadAssetRequest { assetType = type, assetNames = assetNames, luaFunc = func, sharpFunc = action };
        // One coroutine serves each bundle: a request arriving while it runs joins the list, and
        // no second load is started.
        if (m_LoadRequests.TryGetValue(name, out var requests))
        {
            requests.Add(request);
            return;
        }

        // The list must be stored before the routine starts, because OnLoadAsset fetches it from
        // the dictionary.
        m_LoadRequests[name] = [request];
        StartRoutine(OnLoadAsset(name), nameof(OnLoadAsset));
    }

    private IEnumerator OnLoadAsset(string abName)
    {
        if (!m_LoadedAssetBundles.ContainsKey(abName))
        {
            yield return OnLoadAssetBundle(abName);
            if (!m_LoadedAssetBundles.TryGetValue(abName, out _))
            {
                // The bundle did not get registered, so the waiting requests are dropped without
                // calling back. Removing the key lets a later request start a new coroutine.
                m_LoadRequests.Remove(abName);
                yield break;
            }
        }

        var bundle = m_LoadedAssetBundles[abName].m_AssetBundle;
        var list = m_LoadRequests[abName];
        // Indexed on purpose: LoadAsync can append to this list during a yield or from a callback.
        // Such requests are still served, whereas a foreach would throw once the list changed.
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var result = new List<object?>();
            foreach (var assetName in request.assetNames)
            {
                var operation = bundle.LoadAssetAsync(assetName, request.assetType);
                yield return operation;
                result.Add(operation.Asset);
            }

            if (request.sharpFunc is { } sharp)
            {
                // Gets one entry per requested name, in the order of the request.
                sharp([.. result]);
                request.sharpFunc = null;
            }

            if (request.luaFunc is { } lua)
            {
                // The script function gets only the first asset, however many were requested. It
                // is owned by the request and released after its single call.
                lua.Invoke(result.Count > 0 ? result[0] : null);
                lua.Dispose();
                request.luaFunc = null;
            }
        }

        // Nothing yields between the last count check and this removal, so no request is lost.
        // From here on the bundle may be unloaded again.
        m_LoadRequests.Remove(abName);
    }

    private IEnumerator OnLoadAssetBundle(string abName)
    {
        var path = BundlePath(abName);
        var dependencies = manifest?.GetAllDependencies(abName) ?? [];
        if (dependencies.Length > 0 && !m_Dependencies.ContainsKey(abName))
        {
            // Stored before the loop so that a cycle ends: a nested load of this same bundle finds
            // the entry and skips its dependencies.
            m_Dependencies[abName] = dependencies;
            foreach (var dependency in dependencies)
            {
                // Skips a dependency that is loaded already or has a coroutine of its own working
                // on it.
                if (m_LoadedAssetBundles.ContainsKey(dependency) || m_LoadRequests.ContainsKey(dependency)) continue;
                yield return OnLoadAssetBundle(dependency);
            }
        }

        AssetBundle? bundle;
        // Another load of this bundle is under way, so its operation is used. When its starter
        // resumes, its TryAdd calls leave the entries made here unchanged.
        if (m_AsyncingBundleRequests.Remove(abName, out var inFlight))
        {
            bundle = inFlight.AssetBundle;
        }
        else
        {
            if (FindLoaded(abName) is not null) yield break;
            var operation = AssetBundle.LoadFromFileAsync(path);
            // Published before the yield so that LoadAssetBundle can find the operation while this
            // coroutine waits.
            m_AsyncingBundleRequests[abName] = operation;
            yield return operation;
            m_AsyncingBundleRequests.Remove(abName);
            bundle = operation.AssetBundle;
        }

        // A failed load registers nothing, which is how OnLoadAsset recognises it.
        if (bundle is null) yield break;
        m_LoadedAssetBundles.TryAdd(abName, new AssetBundleInfo(bundle));
        bundles.TryAdd(abName, bundle);
    }

    /// <summary>Bundles whose name (without the extension) occurs in this text are never unloaded.</summary>
    public void setShouldNotUnloadBundle(string text) => shouldNotUnloadBundle = text ?? "";

    private bool allowToUnload(string name)
    {
        var stripped = name.Replace(AppConst.ExtName, "", StringComparison.Ordinal);
        // The name is searched for within the text, not the other way round: the text
        // "ui/login,ui/main" protects "ui/login", and also "ui/log", which occurs in it.
        if (shouldNotUnloadBundle.Contains(stripped, StringComparison.Ordinal)) return false;
        return !(stripped.Contains("fonts/", StringComparison.Ordinal) || stripped.Contains("shader/", StringComparison.Ordinal)
                 || stripped.Contains("/common", StringComparison.Ordinal) || stripped.Contains("prefab/effect", StringComparison.Ordinal));
    }

    /// <summary>Unloads a bundle and those of its dependencies that belong to the same screen.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        // Tests the name as given; the full name is tested again further down. The short name
        // "common" passes here, but if it resolves to "ui/common" the later test keeps the bundle.
        if (!allowToUnload(abName)) return;
        var name = GetRealAssetPath(abName);
        if (name is null) return;
        UnloadAssetBundleInternal(name, isThorough);
        UnloadDependencies(name, isThorough);
    }

    private void UnloadDependencies(string abName, bool isThorough)
    {
        if (!allowToUnload(abName) || !m_Dependencies.TryGetValue(abName, out var dependencies)) return;
        // Derives the screen's folder: "prefab/ui/window/login/view" becomes "login/view" and then
        // "login", and dependencies containing "login" are unloaded. A name without a further
        // folder is used whole.
        var key = abName.Replace("prefab/ui/window/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal);
        var slash = key.LastIndexOf('/');
        if (slash > 0) key = key[..slash];
        foreach (var dependency in dependencies)
        {
            if (dependency.Contains(key, StringComparison.Ordinal)) UnloadAssetBundleInternal(dependency, isThorough);
        }

        // Without this removal the asynchronous path would take the dependencies as handled on the
        // next load and not bring them back.
        m_Dependencies.Remove(abName);
    }

    private void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        if (!allowToUnload(abName) || !m_LoadedAssetBundles.TryGetValue(abName, out var info)) return;
        // OnLoadAsset keeps using the bundle across its yields, so it must stay loaded until the
        // queued requests are served.
        if (m_LoadRequests.ContainsKey(abName))
        {
            Log.Warning(abName + "is Async Loading,  can't be unload!");
            return;
        }

        info.m_AssetBundle.Unload(isThorough);
        // Both entries have to go, or the next load would return the unloaded bundle instead of
        // reading the file.
        m_LoadedAssetBundles.Remove(abName);
        bundles.Remove(abName);
        // Only a thorough unload tells the scripts to clear their prefab cache, by the bundle name
        // without its extension. With no Lua manager, table or function, this step is skipped.
        if (!isThorough || LuaManager is not { } lua) return;
        var prefab = lua.RequireTable("wrap.Prefab");
        if (prefab is null) return;
        using (prefab)
        {
            using var clear = prefab.GetFunction("clearPrefabsCache");
            clear?.Invoke(abName.Replace(AppConst.ExtName, "", StringComparison.Ordinal));
        }
    }

    /// <summary>Whether the file exists under the packaged content or the data directory.</summary>
    public bool checkBundleFileExist(string fileName) =>
        File.Exists(EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/') + "/" + fileName) || File.Exists(Util.DataPath + fileName);

    /// <summary>The device's total memory in megabytes (kilobytes / 1000), as decimal text.</summary>
    public string GetTotalMemory()
    {
        try
        {
            using var reader = new StreamReader("/proc/meminfo", System.Text.Encoding.ASCII, false, 2048);
            // Only the first line is read, which is where Linux puts the total: "MemTotal: 8123456
            // kB" gives "8123", the division dropping the remainder.
            var line = reader.ReadLine() ?? "";
            var at = line.IndexOf("MemTotal:", StringComparison.Ordinal);
            // Without the label the search runs on empty text, so it fails and the engine's figure
            // is used, as it is when the file cannot be read.
            var match = MemDigits().Match(at >= 0 ? line[at..] : "");
            if (match.Success) return (long.Parse(match.Value, System.Globalization.CultureInfo.InvariantCulture) / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
        }

        return EngineHost.Current.Application.SystemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Releases the built-in assets of a release list that nothing fills; it has no effect.</summary>
    public void unloadResourcesAssets()
    {
    }

    /// <summary>
    /// Drops only the manifest references. Loaded bundles and the list of bundle names stay as they
    /// are.
    /// </summary>
    protected override void OnDestroy()
    {
        manifest = null;
        m_AssetBundleManifest = null;
        Log.Info("~ResourceManager was destroy!");
    }

    /// <summary>
    /// Finds the first run of digits. The ASCII reader matters here, since \d also matches digits
    /// of other scripts, which long.Parse rejects.
    /// </summary>
    [GeneratedRegex(@"(\d+)")]
    private static partial Regex MemDigits();
}
