using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.References;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Opens script panels from their bundles under the UI root (the object tagged "GuiCamera") and closes them.</summary>
[LuaBind]
public class PanelManager : Manager
{
    private Transform? parent;

    private Transform? Parent
    {
        get
        {
            if (parent is { IsDestroyed: false }) return parent;
            parent = SceneObject.FindWithTag("GuiCamera")?.Transform;
            return parent;
        }
    }

    /// <summary>Loads "{name}Panel" from the bundle "{name}" (lower case) and places a copy under the UI root.</summary>
    public void CreatePanel(string name, LuaFunction? func = null)
    {
        var assetName = name + "Panel";
        var abName = name.ToLowerInvariant() + AppConst.ExtName;
        if (Parent?.Find(assetName) is not null) return;
        ResManager?.LoadPrefab(abName, assetName, objs =>
        {
            if (objs.Length == 0 || objs[0] is not Template template) return;
            var root = Parent;
            if (root is null)
            {
                Log.Warning($"CreatePanel {assetName}: no object tagged \"GuiCamera\" to put it under");
                return;
            }

            var go = template.Instantiate();
            go.Name = assetName;
            go.Layer = EngineHost.Current.Layers.NameToLayer("Default");
            go.SetParent(root.SceneObject, worldPositionStays: false);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            go.AddComponent<LuaBehaviour>();
            func?.Invoke(go);
            Log.Info("CreatePanel::>> " + assetName + " " + template.Name);
        });
    }

    /// <summary>Destroys the panel "{name}Panel" under the UI root, if it is open.</summary>
    public void ClosePanel(string name)
    {
        var panel = Parent?.Find(name + "Panel");
        if (panel is not null) SceneObject.Destroy(panel.SceneObject);
    }
}
