using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

/// <summary>
/// Sits on the inner of two nested vertical scroll views. When its content is dragged back below
/// <see cref="innerCritical"/>, the inner view stops scrolling vertically and the same drag goes on in the
/// outer view. Every drag this object receives is passed on to the outer view as well.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class InnerScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The outer view (set in the layout).</summary>
    public ScrollView? outerScrollRect;

    /// <summary>The inner view: the scroll view on this object.</summary>
    [LuaHide]
    public ScrollView? innerScrollRect;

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
    public OuterScrollRect? outerController;

    [LuaHide]
    public InnerScrollRect? innerController;

    protected override void Awake()
    {
        if (innerScrollRect is null)
        {
            innerScrollRect = SceneObject.GetComponent<ScrollView>();
            outerContent = outerScrollRect?.SceneObject.FindChild(NestedScrollPaths.Content)?.Transform;
            innerContent = innerScrollRect?.SceneObject.FindChild(NestedScrollPaths.Content)?.Transform;
            outerController = outerScrollRect?.SceneObject.GetComponent<OuterScrollRect>();
            innerController = this;
        }

        if (innerScrollRect is not null) innerScrollRect.Enabled = false;
    }

    protected override void Update()
    {
        if (innerScrollRect is not { IsDestroyed: false } inner || outerScrollRect is not { IsDestroyed: false } outer || innerContent is null) return;
        if (innerContent.LocalPosition.Y >= innerCritical || !inner.Enabled) return;
        outer.Vertical = true;
        inner.Vertical = false;
        if (tempPointerEventData is null && outerController is not null) tempPointerEventData = outerController.tempPointerEventData;
        if (tempPointerEventData is not null) outer.OnBeginDrag(tempPointerEventData);
        innerContent.LocalPosition = new Vector3(0f, innerCritical, 0f);
    }

    public void OnBeginDrag(PointerEventData eventData) => tempPointerEventData = eventData;

    public void OnDrag(PointerEventData eventData)
    {
        outerScrollRect?.OnDrag(eventData);
        tempPointerEventData = eventData;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        outerScrollRect?.OnEndDrag(eventData);
        tempPointerEventData = eventData;
        if (innerContent is null || innerContent.LocalPosition.Y > innerCritical) return;
        Enabled = false;
        if (innerScrollRect is not null) innerScrollRect.Enabled = false;
    }
}
