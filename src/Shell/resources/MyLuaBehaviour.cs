using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.References;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// A component driven by a Lua table given with <see cref="Initiate"/>: its engine events call the
/// table's functions of the same names with the table, and its node pairs appear as table fields.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class MyLuaBehaviour : LuaBehaviour
{
    private LuaTable? table_;

    /// <summary>Named objects set on the table by <see cref="Initiate"/>.</summary>
    public NodePair[] objs = [];

    /// <summary>Stores the table (releasing one given before), runs its "Awake", then sets each node pair as a field.</summary>
    public void Initiate(LuaTable table)
    {
        if (table_ is not null && !ReferenceEquals(table_, table)) table_.Dispose();
        table_ = table;
        table.CallMethod("Awake");
        foreach (var pair in objs)
        {
            var key = pair.name.Length > 0 ? pair.name : pair.obj switch
            {
                SceneObject o => o.Name,
                Component c => c.Name,
                _ => "",
            };
            if (key.Length > 0) table[key] = pair.obj;
        }
    }

    /// <summary>Calls <paramref name="func"/> with the table when this object's button is clicked; without a button the function is released.</summary>
    public void AddClick(LuaFunction func)
    {
        var button = SceneObject.GetComponent<UIButton>();
        if (button is null)
        {
            func.Dispose();
            throw new InvalidOperationException($"'{Name}' has no UIButton to add a click to.");
        }

        button.OnClick.AddListener(() => func.Invoke(table_));
    }

    /// <summary>Removes every click listener of this object's button.</summary>
    public void RemoveClick() => SceneObject.GetComponent<UIButton>()?.OnClick.RemoveAllListeners();

    /// <summary>Calls the table's "SetActive" with the flag first and the table second.</summary>
    public void SetObjActive(bool active)
    {
        if (table_ is null) return;
        using var setActive = table_.GetFunction("SetActive");
        setActive?.Invoke(active, table_);
    }

    /// <summary>
    /// Merges the skinned meshes on <paramref name="target"/> and below it into one skinned mesh
    /// renderer on the target: all bones, the first material, one sub-mesh. The objects that carried the
    /// merged renderers are destroyed at the end of the frame; the target itself is kept.
    /// </summary>
    public void CombineToMesh(SceneObject target)
    {
        var renderers = target.GetComponentsInChildren<SkinnedMeshRenderer>();
        if (renderers.Count == 0) return;
        var materials = new List<Material>();
        var bones = new List<Transform>();
        var pieces = new List<CombineInstance>();
        foreach (var renderer in renderers)
        {
            materials.AddRange(renderer.SharedMaterials);
            bones.AddRange(renderer.Bones);
            if (renderer.SharedMesh is { } mesh)
            {
                for (var sub = 0; sub < mesh.SubMeshCount; sub++) pieces.Add(new CombineInstance(mesh, sub));
            }

            if (!ReferenceEquals(renderer.SceneObject, target)) SceneObject.Destroy(renderer.SceneObject);
        }

        var combined = target.GetComponent<SkinnedMeshRenderer>() ?? target.AddComponent<SkinnedMeshRenderer>();
        var result = new Mesh { Name = target.Name + " (Combined)" };
        result.CombineMeshes(pieces, mergeSubMeshes: true, useMatrices: false);
        combined.SharedMesh = result;
        combined.Bones = [.. bones];
        combined.SharedMaterials = materials.Count == 0 ? [] : [materials[0]];
        combined.RootBone = target.Transform;
    }

    protected override void Awake()
    {
    }

    protected override void Start() => Forward("Start");

    protected override void Update() => Forward("Update");

    protected override void FixedUpdate() => Forward("FixedUpdate");

    protected override void OnEnable() => Forward("OnEnable");

    protected override void OnDisable() => Forward("OnDisable");

    protected override void OnClick() => Forward("OnClick");

    protected override void OnClickEvent(SceneObject go)
    {
        if (table_ is { IsValid: true }) table_.CallMethod("OnClickEvent", go);
    }

    private void Forward(string function)
    {
        if (table_ is { IsValid: true }) table_.CallMethod(function);
    }
}
