namespace Tarnvale.Engine.Render;

/// <summary>
/// The named sorting layers renderers and canvases draw in, in drawing order. "Default" always exists
/// with id 0. Ids stay fixed once defined; the order of the list decides which layer draws first.
/// </summary>
public sealed class SortingLayers
{
    private readonly List<(int Id, string Name)> layers = [(0, "Default")];

    /// <summary>The layers, first drawn first.</summary>
    public IReadOnlyList<(int Id, string Name)> All => layers;

    /// <summary>Adds a layer drawn after those defined before it and returns its id; an existing name returns its id.</summary>
    public int Define(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var existing = IdOf(name);
        if (existing is not null) return existing.Value;
        var id = layers.Max(l => l.Id) + 1;
        layers.Add((id, name));
        return id;
    }

    /// <summary>The id of a layer name, or null.</summary>
    public int? IdOf(string name)
    {
        foreach (var (id, layerName) in layers)
        {
            if (layerName == name) return id;
        }

        return null;
    }

    /// <summary>The name of a layer id; empty for an unknown id.</summary>
    public string NameOf(int id)
    {
        foreach (var (layerId, name) in layers)
        {
            if (layerId == id) return name;
        }

        return "";
    }

    /// <summary>Drawing position of a layer id (unknown ids draw with "Default").</summary>
    public int ValueOf(int id)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i].Id == id) return i;
        }

        return ValueOf(0);
    }
}
