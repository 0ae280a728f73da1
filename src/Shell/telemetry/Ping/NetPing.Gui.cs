using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;

namespace Varavur;

/// <summary>
/// The indicator's own text: a rich-text <see cref="UIText"/> on an overlay canvas of its own, in the
/// 200 by 50 pixel rectangle at the bottom-left corner, shown while <see cref="isShowGui"/> is set.
/// </summary>
public partial class NetPing
{
    /// <summary>The name of the overlay object that carries the text.</summary>
    public const string TextObjectName = "pingText";

    /// <summary>Above the game's screens, so the indicator is never hidden behind a window.</summary>
    private const int OverlaySortingOrder = 30000;

    private static readonly Vector2 LabelSize = new(200f, 50f);

    private PingTextStyle? _boneNameStyle;
    private SceneObject? overlay;
    private UIText? label;

    /// <summary>The text the indicator draws, once a ping was created (null before).</summary>
    [Tarnvale.Lua.Binding.LuaHide]
    public UIText? Label => label;

    protected override void LateUpdate()
    {
        if (overlay is null || overlay.IsDestroyed) return;
        if (overlay.ActiveSelf != isShowGui) overlay.SetActive(isShowGui);
        if (isShowGui && label is not null && label.Text != ReturnTime) label.Text = ReturnTime;
    }

    private void BuildTextStyle()
    {
        _boneNameStyle = PingTextStyle.Default;
        if (overlay is null || overlay.IsDestroyed) BuildOverlay();
        ApplyStyle();
        overlay!.SetActive(isShowGui);
    }

    private void ShowText()
    {
        if (label is not null && isShowGui) label.Text = ReturnTime;
    }

    /// <summary>A root object, so the indicator keeps screen pixels whatever object the scripts put it on; destroyed with the component.</summary>
    private void BuildOverlay()
    {
        overlay = new SceneObject(TextObjectName + "Canvas", ui: true);
        var canvas = overlay.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = OverlaySortingOrder;

        var textObject = new SceneObject(TextObjectName, ui: true);
        textObject.SetParent(overlay, worldPositionStays: false);
        label = textObject.AddComponent<UIText>();
        label.SupportRichText = true;
        label.RaycastTarget = false;
    }

    private void ApplyStyle()
    {
        if (label is null || _boneNameStyle is not { } style) return;
        var rect = label.SceneObject.Rect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        var inset = style.Padding + style.ContentOffsetX;
        rect.AnchoredPosition = new Vector2(inset, style.Padding);
        var width = style.StretchWidth ? LabelSize.X - inset - style.Padding : 0f;
        rect.SizeDelta = new Vector2(width, LabelSize.Y - 2 * style.Padding);
        label.Alignment = style.Alignment;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.FontSize = style.FontSize;
        label.FontStyle = style.FontStyle;
        label.Text = ReturnTime;
    }

    private void DestroyOverlay()
    {
        if (overlay is { IsDestroyed: false }) SceneObject.Destroy(overlay);
        overlay = null;
        label = null;
    }
}
