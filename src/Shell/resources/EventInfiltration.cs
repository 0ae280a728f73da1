/*
 * Forwards a click on this object to the other objects the ray cast finds under the pointer.
 * OnPointerClick runs PassEvent twice, submit handlers first and click handlers second, and each
 * pass casts its own rays. Presses and releases stop here.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;

namespace LuaFramework;

/// <summary>Lets a click on an overlay reach every object under the pointer, in ray-cast order.</summary>
public class EventInfiltration : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        PassEvent<ISubmitHandler>(eventData, static (h, e) => h.OnSubmit(e));
        PassEvent<IPointerClickHandler>(eventData, static (h, e) => h.OnPointerClick((PointerEventData)e));
    }

    private static void PassEvent<T>(PointerEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var results = new List<RaycastResult>();
        EventSystem.For(EngineHost.Current).RaycastAll(data, results);
        var current = data.PointerCurrentRaycast.SceneObject;
        foreach (var result in results)
        {
            // Skipping the object the pointer currently hits keeps the click pass from re-entering
            // this overlay's own OnPointerClick without end.
            if (result.SceneObject != current) ExecuteEvents.Execute(result.SceneObject, data, call);
        }
    }
}
