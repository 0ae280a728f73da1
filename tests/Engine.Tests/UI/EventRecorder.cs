/*
 * Provides two components that tests attach to scene objects to observe event delivery.
 * EventRecorder turns the pointer callbacks it receives into log lines in order of arrival, while
 * ClickOnly implements the click interface alone and keeps a count.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;

namespace Tarnvale.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives as "name.event" into a shared log.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDropHandler
{
    /// <summary>
    /// Starts as a list of its own. Assign one list to several recorders to get a single sequence
    /// that shows the order of events between objects, such as "a.down" before "b.up".
    /// </summary>
    public List<string> Log { get; set; } = [];

    private void Add(string what) => Log.Add($"{Name}.{what}");

    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) => Add("click");
    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");
    public void OnBeginDrag(PointerEventData eventData) => Add("beginDrag");
    public void OnDrag(PointerEventData eventData) => Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Add("endDrag");
    public void OnScroll(PointerEventData eventData) => Add("scroll");
    public void OnDrop(PointerEventData eventData) => Add("drop");
}

/// <summary>Handles only clicks, to show bubbling past objects without a handler.</summary>
public sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Counts up with each click delivered here and is not reset, so compare differences when a
    /// test clicks repeatedly.
    /// </summary>
    public int Clicks { get; private set; }

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}
