namespace Tarnvale.Engine.Events;

/// <summary>What every UI event carries: the event system and whether a handler used the event up.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    /// <summary>True once a handler marked the event as used (later default handling then skips it).</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The object selected when the event was sent.</summary>
    public Core.SceneObject? SelectedObject => EventSystem.SelectedObject;
}
