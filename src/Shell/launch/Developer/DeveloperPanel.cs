using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>The pieces the in-game developer tools build their panels from: an overlay canvas, stretched children and plain text.</summary>
internal static class DeveloperPanel
{
    /// <summary>A canvas at <paramref name="sortingOrder"/> under <paramref name="owner"/>, so the owner keeps it across scene loads.</summary>
    public static SceneObject Canvas(SceneObject owner, string name, int sortingOrder)
    {
        var root = new SceneObject(name, ui: true);
        root.SetParent(owner, worldPositionStays: false);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        return root;
    }

    /// <summary>Parents <paramref name="child"/> to <paramref name="parent"/>, filling it but for the offsets.</summary>
    public static SceneObject Stretch(SceneObject child, SceneObject parent, Vector2 offsetMin, Vector2 offsetMax)
    {
        child.SetParent(parent, worldPositionStays: false);
        child.Rect!.AnchorMin = Vector2.Zero;
        child.Rect.AnchorMax = Vector2.One;
        child.Rect.OffsetMin = offsetMin;
        child.Rect.OffsetMax = offsetMax;
        return child;
    }

    /// <summary>A filled rectangle over <paramref name="parent"/> between the offsets.</summary>
    public static UIImage Backdrop(SceneObject parent, string name, Color color, Vector2 offsetMin, Vector2 offsetMax)
    {
        var image = Stretch(new SceneObject(name, ui: true), parent, offsetMin, offsetMax).AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    /// <summary>Wrapped text over <paramref name="parent"/> between the offsets, not catching pointer events.</summary>
    public static UIText Text(SceneObject parent, string name, int fontSize, TextAnchor alignment, Vector2 offsetMin, Vector2 offsetMax)
    {
        var text = Stretch(new SceneObject(name, ui: true), parent, offsetMin, offsetMax).AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Text shown as it is, whatever markup-like characters it holds.</summary>
    public static string Plain(string text) => text.Replace('<', '‹');
}
