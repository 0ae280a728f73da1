using System.Text;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Assets;

/// <summary>
/// How asset bytes become objects, per kind and type. The engine knows text, bytes, templates and
/// manifests; the render, text and audio layers register how images, fonts and sounds become
/// textures, sprites, font faces and clips. Decoders run on the main thread.
/// </summary>
public sealed class AssetDecoderRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<AssetKind, List<AssetDecoder>> byKind = new();
    private readonly Dictionary<AssetKind, AssetDecoder> defaults = new();
    private readonly List<AssetDecoder> anyKind = new();

    public AssetDecoderRegistry()
    {
        RegisterForAnyKind(static data => new TextAsset(data.Name, data.Bytes));
        RegisterForAnyKind(static data => new EncodedAsset(data.Name, data.Kind, data.Bytes));
        Register(AssetKind.Bytes, static data => new TextAsset(data.Name, data.Bytes), isDefault: true);
        Register(AssetKind.Text, static data => new TextAsset(data.Name, data.Bytes), isDefault: true);
        Register(AssetKind.Template, static data => Template.Parse(Encoding.UTF8.GetString(data.Bytes), data.Source), isDefault: true);
        // Clips and controllers are JSON text; a typed load reads them, a plain load still gives the text.
        Register(AssetKind.Text, static data => Animation.AnimationClip.Parse(Encoding.UTF8.GetString(data.Bytes), data.Source));
        Register(AssetKind.Text, static data => Animation.AnimatorController.Parse(Encoding.UTF8.GetString(data.Bytes), data.Source));
        Register(AssetKind.Manifest, static data => BundleManifest.Parse(data.Bytes, data.Source), isDefault: true);
        foreach (var kind in new[] { AssetKind.Texture, AssetKind.Font, AssetKind.Audio })
            Register(kind, static data => new EncodedAsset(data.Name, data.Kind, data.Bytes), isDefault: true);
    }

    /// <summary>
    /// Registers how assets of <paramref name="kind"/> become a <typeparamref name="T"/>. A later
    /// registration of the same kind and type replaces the earlier one. With
    /// <paramref name="isDefault"/> it is also what a load of "any type" gives.
    /// </summary>
    public void Register<T>(AssetKind kind, Func<AssetData, T> decode, bool isDefault = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        var decoder = new AssetDecoder(typeof(T), data => decode(data));
        lock (gate)
        {
            if (!byKind.TryGetValue(kind, out var list)) byKind[kind] = list = new List<AssetDecoder>();
            list.RemoveAll(d => d.OutputType == typeof(T));
            list.Add(decoder);
            if (isDefault) defaults[kind] = decoder;
        }
    }

    /// <summary>
    /// The decoder that turns an asset of <paramref name="kind"/> into <paramref name="requested"/>
    /// (null or <see cref="object"/> for the kind's default), or null when none can.
    /// </summary>
    public AssetDecoder? Find(AssetKind kind, Type? requested)
    {
        lock (gate)
        {
            if (requested is null || requested == typeof(object)) return defaults.GetValueOrDefault(kind);
            if (byKind.TryGetValue(kind, out var list))
            {
                // Exact type first, then the latest registration that fits the requested base type.
                foreach (var d in list)
                {
                    if (d.OutputType == requested) return d;
                }

                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (requested.IsAssignableFrom(list[i].OutputType)) return list[i];
                }
            }

            foreach (var d in anyKind)
            {
                if (requested.IsAssignableFrom(d.OutputType)) return d;
            }

            return null;
        }
    }

    private void RegisterForAnyKind<T>(Func<AssetData, T> decode) where T : class => anyKind.Add(new AssetDecoder(typeof(T), data => decode(data)));
}

/// <summary>One way of decoding: the type it produces and the function that does it.</summary>
public sealed record AssetDecoder(Type OutputType, Func<AssetData, object> Decode);
