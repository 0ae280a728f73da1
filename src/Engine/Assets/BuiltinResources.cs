namespace Tarnvale.Engine.Assets;

/// <summary>
/// Assets packaged loose under the content's "Resources" folder and loaded by path, with or without
/// the file's extension: "ui/loading" finds "Resources/ui/loading.template.json" or
/// "Resources/ui/loading.png". The same path loaded as the same type gives the same object.
/// Main thread only.
/// </summary>
public sealed class BuiltinResources : Scenes.IAssetResolver
{
    private readonly AssetDecoderRegistry decoders;
    private readonly Dictionary<(string File, Type Type), object> loaded = new();

    public BuiltinResources(string root, AssetDecoderRegistry decoders)
    {
        Root = Path.GetFullPath(root);
        this.decoders = decoders;
    }

    /// <summary>The resources folder.</summary>
    public string Root { get; }

    /// <summary>
    /// The resource at <paramref name="path"/> as <paramref name="type"/> (null or <see cref="object"/>:
    /// its kind's default), or null when there is none. When several files share the path without
    /// extension, the first by name that can be the type wins.
    /// </summary>
    public object? Load(string path, Type? type = null)
    {
        var file = FindFile(path, type);
        if (file is null) return null;
        var kind = AssetKinds.FromFileName(file);
        var decoder = decoders.Find(kind, type);
        if (decoder is null) return null;
        if (loaded.TryGetValue((file, decoder.OutputType), out var known)) return known;
        var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
        var asset = decoder.Decode(new AssetData(relative, kind, File.ReadAllBytes(file), $"resource {file}"));
        loaded[(file, decoder.OutputType)] = asset;
        return asset;
    }

    object? Scenes.IAssetResolver.Resolve(string path, Type type) => Load(path, type);

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Forgets the loaded resources, so the next load reads the files again.</summary>
    public void UnloadUnused() => loaded.Clear();

    private string? FindFile(string path, Type? type)
    {
        var relative = path.Replace('\\', '/').Trim('/');
        if (relative.Length == 0 || !Directory.Exists(Root)) return null;
        var direct = Path.GetFullPath(Path.Combine(Root, relative));
        // A resource path never leaves the resources folder.
        if (!direct.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(direct)) return direct;

        var folder = Path.GetDirectoryName(direct)!;
        if (!Directory.Exists(folder)) return null;
        var wanted = Path.GetFileName(direct);
        foreach (var candidate in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (!string.Equals(AssetKinds.ShortName(Path.GetFileName(candidate)), wanted, StringComparison.OrdinalIgnoreCase)) continue;
            if (decoders.Find(AssetKinds.FromFileName(candidate), type) is not null) return candidate;
        }

        return null;
    }
}
