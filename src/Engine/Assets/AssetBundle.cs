using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// A loaded bundle file (<see cref="BundleFormat"/>): its name, its asset names, and the assets
/// loaded from it. Opening reads the index alone; each asset is read, checked and decoded when it
/// is first loaded, and the same asset loaded as the same type again is the same object. A bundle
/// stays registered among the engine's loaded bundles until <see cref="Unload"/>. Main thread only,
/// except where a member says otherwise.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleFile file;
    private readonly AssetServices services;
    private readonly Dictionary<(int Entry, Type Type), object> loadedObjects = new();

    internal AssetBundle(BundleFile file, AssetServices services)
    {
        this.file = file;
        this.services = services;
    }

    /// <summary>The name the bundle was built with ("prefab/ui/window/bag/bagwindow.tbundle", "StreamingAssets").</summary>
    public string Name => file.Index.BundleName;

    /// <summary>The file it was loaded from, or a description of the memory it came from.</summary>
    public string Source => file.Source;

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Number of assets in the bundle.</summary>
    public int AssetCount => file.Index.Entries.Length;

    // ---- loading bundles -------------------------------------------------------------------------

    /// <summary>
    /// Loads a bundle file and registers it with the running engine. A missing or unreadable file is
    /// logged as an error naming the file and gives null, as for scripts; use <see cref="Open"/> to get
    /// the error as an exception.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or BundleFormatException or InvalidOperationException)
        {
            Log.Error($"AssetBundle.LoadFromFile: {exception.Message}");
            return null;
        }
    }

    /// <summary>Loads a bundle file and registers it with the running engine.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="BundleFormatException">The file is not a readable bundle; the message names it.</exception>
    /// <exception cref="InvalidOperationException">A bundle of the same name is already loaded.</exception>
    public static AssetBundle Open(string path)
    {
        var services = EngineHost.Current.Assets;
        return services.Register(BundleFile.Open(path));
    }

    /// <summary>Loads a bundle held in memory and registers it; null (and an error logged) when it cannot.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return EngineHost.Current.Assets.Register(BundleFile.Open(bytes, source ?? $"(memory, {bytes.Length} bytes)"));
        }
        catch (Exception exception) when (exception is BundleFormatException or InvalidOperationException)
        {
            Log.Error($"AssetBundle.LoadFromMemory: {exception.Message}");
            return null;
        }
    }

    /// <summary>
    /// Starts loading a bundle file: the file is opened and its index read on a worker, and the
    /// operation completes (and the bundle registers) on the main thread. Reading
    /// <see cref="BundleLoadOperation.AssetBundle"/> before then finishes it at once.
    /// </summary>
    public static BundleLoadOperation LoadFromFileAsync(string path) => new(path, EngineHost.Current.Assets);

    /// <summary>The bundles the running engine has loaded, oldest first.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. EngineHost.Current.Assets.Loaded.All];

    /// <summary>The loaded bundle of this name, or null.</summary>
    public static AssetBundle? GetLoaded(string name) => EngineHost.Current.Assets.Loaded.Find(name);

    /// <summary>Unloads every loaded bundle, with or without the objects loaded from them.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in EngineHost.Current.Assets.Loaded.All.ToArray()) bundle.Unload(unloadAllObjects);
    }

    // ---- reading assets --------------------------------------------------------------------------

    /// <summary>Reads every asset's stored bytes once, so damage shows now rather than when the asset is first needed.</summary>
    /// <exception cref="BundleFormatException">An asset's bytes are damaged.</exception>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    public void VerifyAll()
    {
        ThrowIfUnloaded();
        for (var i = 0; i < file.Index.Entries.Length; i++) file.Read(i);
    }

    /// <summary>
    /// The position, in the bundle's order, of the asset <paramref name="name"/> answers to (matched as
    /// in <see cref="Contains"/>), or -1 when there is none.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    public int IndexOf(string name)
    {
        ThrowIfUnloaded();
        return file.Find(name);
    }

    /// <summary>The raw length of the asset at <paramref name="index"/> (its bytes once inflated).</summary>
    public long RawLengthAt(int index) => file.Index.Entries[index].RawLength;

    /// <summary>
    /// The raw bytes of the asset at <paramref name="index"/>, read, inflated and checked afresh: no
    /// object is decoded or kept. Safe to call from any thread while the bundle is loaded.
    /// </summary>
    /// <exception cref="BundleFormatException">The asset's bytes are damaged.</exception>
    /// <exception cref="ObjectDisposedException">The bundle was unloaded.</exception>
    public byte[] ReadBytesAt(int index) => file.Read(index);

    /// <summary>Every asset name, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => file.Index.Entries.Select(e => e.Name).ToArray();

    /// <summary>
    /// True when an asset answers to <paramref name="name"/>: its name, its name ignoring case, its
    /// file name (a name without '/') or its short name (a name without '.': "BagWindow" for
    /// "prefab/BagWindow.template.json").
    /// </summary>
    public bool Contains(string name) => file.Find(name) >= 0;

    /// <summary>The kind of the asset <paramref name="name"/>, or null when there is none.</summary>
    public AssetKind? GetKind(string name) => file.Find(name) is var i and >= 0 ? file.Index.Entries[i].Kind : null;

    /// <summary>
    /// Loads the asset <paramref name="name"/> as <paramref name="type"/> (null or <see cref="object"/>:
    /// its kind's default type). Null when there is no such asset or it cannot be that type.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    /// <exception cref="BundleFormatException">The asset's bytes are damaged.</exception>
    public object? LoadAsset(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        var index = file.Find(name);
        if (index < 0) return null;
        var decoder = services.Decoders.Find(file.Index.Entries[index].Kind, type);
        if (decoder is null) return null;
        if (loadedObjects.TryGetValue((index, decoder.OutputType), out var known)) return known;
        return Decode(index, decoder, file.Read(index));
    }

    /// <summary>Loads the asset <paramref name="name"/> as a <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads every asset that can be <paramref name="type"/>, in the bundle's order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        ThrowIfUnloaded();
        var entries = file.Index.Entries;
        var result = new List<object>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            var decoder = services.Decoders.Find(entries[i].Kind, type);
            if (decoder is null) continue;
            if (loadedObjects.TryGetValue((i, decoder.OutputType), out var known))
            {
                result.Add(known);
                continue;
            }

            result.Add(Decode(i, decoder, file.Read(i)));
        }

        return [.. result];
    }

    /// <summary>
    /// Starts loading an asset: its bytes are read, checked and inflated on a worker and decoded on
    /// the main thread, where the operation completes. A missing asset completes with a null asset.
    /// </summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        var operation = new AssetLoadOperation(name);
        var index = file.Find(name);
        var decoder = index < 0 ? null : services.Decoders.Find(file.Index.Entries[index].Kind, type);
        if (decoder is null || loadedObjects.TryGetValue((index, decoder.OutputType), out _))
        {
            // Known or absent: still completes on a later frame, as every asynchronous load does.
            services.MainThread.Post(() => operation.Finish(decoder is null || !IsLoaded ? null : LoadAsset(name, type), null));
            return operation;
        }

        Task.Run(() => file.Read(index)).ContinueWith(read => services.MainThread.Post(() =>
        {
            if (!IsLoaded)
            {
                operation.Finish(null, $"the bundle '{Name}' was unloaded while '{name}' was loading");
                return;
            }

            if (read.IsFaulted)
            {
                var error = read.Exception!.GetBaseException();
                Log.Error($"LoadAssetAsync: {error.Message}");
                operation.Finish(null, error.Message);
                return;
            }

            try
            {
#pragma warning disable RS0030 // the read has completed (polled above), so taking its result does not block
                var asset = loadedObjects.TryGetValue((index, decoder.OutputType), out var known) ? known : Decode(index, decoder, read.Result);
#pragma warning restore RS0030
                operation.Finish(asset, null);
            }
            catch (Exception exception)
            {
                Log.Error($"LoadAssetAsync: {exception.Message}");
                operation.Finish(null, exception.Message);
            }
        }), TaskScheduler.Default);
        return operation;
    }

    /// <summary>Starts loading an asset as a <typeparamref name="T"/>.</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    // ---- unloading -------------------------------------------------------------------------------

    /// <summary>
    /// Releases the bundle's file and removes it from the loaded bundles. With
    /// <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are released as well:
    /// text and encoded assets drop their bytes and disposable objects (textures, clips) are
    /// disposed. Without it they stay usable and only the file data goes. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        services.Loaded.Remove(this);
        file.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loadedObjects.Values)
            {
                try
                {
                    switch (asset)
                    {
                        case TextAsset text:
                            text.Release();
                            break;
                        case EncodedAsset encoded:
                            encoded.Release();
                            break;
                        case IDisposable disposable:
                            disposable.Dispose();
                            break;
                    }
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, $"releasing an asset of bundle '{Name}'");
                }
            }
        }

        loadedObjects.Clear();
    }

    public override string ToString() => Name;

    /// <summary>True when an asset has exactly this name (no case or short-name matching).</summary>
    internal bool HasExactAsset(string name) => IsLoaded && file.HasExact(name);

    private object Decode(int index, AssetDecoder decoder, byte[] raw)
    {
        var entry = file.Index.Entries[index];
        var asset = decoder.Decode(new AssetData(entry.Name, entry.Kind, raw, $"bundle {Name} ({Source}): asset '{entry.Name}'"));
        loadedObjects[(index, decoder.OutputType)] = asset;
        return asset;
    }

    private void ThrowIfUnloaded()
    {
        if (!IsLoaded) throw new InvalidOperationException($"The bundle '{Name}' was unloaded; load it again to read its assets.");
    }
}
