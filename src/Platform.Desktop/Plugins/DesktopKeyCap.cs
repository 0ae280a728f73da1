using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Input;

namespace Tarnvale.Platform.Desktop.Plugins;

/// <summary>One key of the on-screen keyboard: a click runs its action.</summary>
internal sealed class DesktopKeyCap : Behaviour, IPointerClickHandler
{
    public Action? Pressed { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) Pressed?.Invoke();
    }
}
