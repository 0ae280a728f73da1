using System.Numerics;
using System.Text;

namespace Tarnvale.Engine.Input;

/// <summary>
/// The raw state of the devices at one poll, as an <see cref="IInputSource"/> fills it: what is held
/// now, not what changed. The input system works out the presses, releases and touch phases by
/// comparing polls. It is cleared before each poll.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Whether a mouse (or other pointer) is present; false hides the mouse from the event system.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>The mouse position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The mouse buttons held now.</summary>
    public HashSet<MouseButton> MouseButtons { get; } = [];

    /// <summary>Wheel travel since the last poll (y: notches away from the user are positive).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Contacts on a touch screen now, in the order the device lists them.</summary>
    public List<RawContact> Contacts { get; } = [];

    /// <summary>True when the device took every contact away this poll (they end as canceled).</summary>
    public bool CancelContacts { get; set; }

    /// <summary>Keys held now.</summary>
    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>Keys whose auto-repeat fired since the last poll (a held Backspace deletes again).</summary>
    public List<Key> KeyRepeats { get; } = [];

    /// <summary>Text typed since the last poll, after the keyboard layout and input method (any Unicode).</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Empties the frame for the next poll.</summary>
    public void Clear()
    {
        MousePresent = true;
        MousePosition = default;
        MouseButtons.Clear();
        Wheel = default;
        Contacts.Clear();
        CancelContacts = false;
        KeysHeld.Clear();
        KeyRepeats.Clear();
        Text.Clear();
    }
}
