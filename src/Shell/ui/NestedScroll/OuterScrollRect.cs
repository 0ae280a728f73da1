using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// Sits on the outer of two nested vertical scroll views. The outer view scrolls first; once its content
/// passes <see cref="outerCritical"/> the outer view stops scrolling vertically and the same drag goes on
/// in the inner view, without the finger being lifted. Every drag this object receives is passed on to
/// the inner view as well.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class OuterScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The inner view (set in the layout).</summary>
    public ScrollView? innerScrollRect;

    /// <summary>The outer view: the scroll view on this object.</summary>
    [LuaHide]
    public ScrollView? outerScrollRect;

    [LuaHide]
    public Transform? outerContent;

    [LuaHide]
    public Transform? innerContent;

    /// <summary>Local y of the outer content past which the drag moves to the inner view.</summary>
    public float outerCritical;

    /// <summary>Local y of the inner content below which the drag moves back to the outer view.</summary>
    public float innerCritical;

    /// <summary>The last drag event received.</summary>
    public PointerEventData? tempPointerEventData { get; set; }

    [LuaHide]
    public InnerScrollRect? innerController;

    protected override void Awake()
    {
        if (outerScrollRect is null)
        {
            outerScrollRect = SceneObject.GetComponent<ScrollView>();
            outerContent = outerScrollRect?.SceneObject.FindChild(NestedScrollPaths.Content)?.Transform;
            innerContent = innerScrollRect?.SceneObject.FindChild(NestedScrollPaths.Content)?.Transform;
            innerController = innerScrollRect?.SceneObject.GetComponent<InnerScrollRect>();
        }

        if (innerScrollRect is not null) innerScrollRect.Enabled = false;
        if (innerController is not null) innerController.Enabled = false;
    }

    protected override void Update()
    {
        if (outerScrollRect is not { IsDestroyed: false } outer || innerScrollRect is not { IsDestroyed: false } inner || outerContent is null || innerContent is null) return;
        if (outerContent.LocalPosition.Y > outerCritical && outer.Vertical)
        {
            outer.Vertical = false;
            inner.Enabled = true;
            inner.Vertical = true;
            if (tempPointerEventData is not null) inner.OnBeginDrag(tempPointerEventData);
            else if (innerController is not null) innerController.Enabled = true;
            outerContent.LocalPosition = new Vector3(0f, outerCritical, 0f);
            innerContent.LocalPosition = new Vector3(0f, innerCritical, 0f);
        }

        if (innerContent.LocalPosition.Y < innerCritical && inner.Enabled && innerController is { Enabled: false })
        {
            outer.Vertical = true;
            inner.Vertical = false;
            innerContent.LocalPosition = new Vector3(0f, innerCritical, 0f);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => tempPointerEventData = eventData;

    public void OnDrag(PointerEventData eventData)
    {
        innerScrollRect?.OnDrag(eventData);
        tempPointerEventData = eventData;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        innerScrollRect?.OnEndDrag(eventData);
        tempPointerEventData = eventData;
        if (outerContent is null || innerScrollRect is null) return;
        var active = outerContent.LocalPosition.Y >= outerCritical;
        innerScrollRect.Enabled = active;
        if (innerController is not null) innerController.Enabled = active;
    }
}
