using System.Numerics;

namespace Tarnvale.Engine.Input;

/// <summary>
/// Input from a script, for tests and automation: set what is held, type text, turn the wheel, and
/// the next frame reads it. Held state stays until changed; typed text, wheel travel and key repeats
/// are read by one frame only.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Dictionary<int, Vector2> contacts = [];
    private readonly HashSet<MouseButton> buttons = [];
    private readonly HashSet<Key> keys = [];
    private readonly List<Key> repeats = [];
    private readonly System.Text.StringBuilder text = new();
    private Vector2 wheel;
    private bool cancel;

    /// <summary>Whether a mouse is reported present.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>The mouse position (pixels, y up).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Moves the mouse and presses a button there.</summary>
    public void PressMouse(Vector2 position, MouseButton button = MouseButton.Left)
    {
        MousePosition = position;
        buttons.Add(button);
    }

    public void ReleaseMouse(MouseButton button = MouseButton.Left) => buttons.Remove(button);

    /// <summary>Puts contact <paramref name="id"/> down, or moves it when it is down.</summary>
    public void TouchScreen(int id, Vector2 position) => contacts[id] = position;

    /// <summary>Lifts contact <paramref name="id"/>.</summary>
    public void Lift(int id) => contacts.Remove(id);

    /// <summary>Takes every contact away as the system would (they end as canceled).</summary>
    public void CancelTouches()
    {
        contacts.Clear();
        cancel = true;
    }

    public void PressKey(Key key) => keys.Add(key);

    public void ReleaseKey(Key key) => keys.Remove(key);

    /// <summary>Fires the auto-repeat of a held key for the next frame.</summary>
    public void RepeatKey(Key key) => repeats.Add(key);

    /// <summary>Types text, read by the next frame.</summary>
    public void Type(string typed) => text.Append(typed);

    /// <summary>Turns the wheel, read by the next frame.</summary>
    public void Scroll(Vector2 delta) => wheel += delta;

    public void Poll(InputFrame frame)
    {
        frame.MousePresent = MousePresent;
        frame.MousePosition = MousePosition;
        frame.MouseButtons.UnionWith(buttons);
        frame.Wheel = wheel;
        foreach (var (id, position) in contacts) frame.Contacts.Add(new RawContact(id, position));
        frame.CancelContacts = cancel;
        frame.KeysHeld.UnionWith(keys);
        frame.KeyRepeats.AddRange(repeats);
        frame.Text.Append(text);
        wheel = default;
        repeats.Clear();
        text.Clear();
        cancel = false;
    }
}
