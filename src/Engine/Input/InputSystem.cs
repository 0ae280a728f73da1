using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Input;

/// <summary>
/// The input of the running engine, read once per frame at the start of the input phase: touches
/// (from a touch screen, or from the mouse's left button as finger 0), the mouse, the wheel, keys and
/// typed text. Everything is stable for the rest of the frame. Positions are screen pixels with the
/// origin at the bottom-left and y up.
/// </summary>
/// <remarks>
/// On the desktop a touch screen reaches the game as the mouse: the window reports its first finger as
/// the pointer, so it is touch 0 like the left button, and no second finger is reported. There is no
/// emulation of two fingers (no pinch) on the desktop; <see cref="MultiTouchEnabled"/> keeps its meaning
/// for sources that do report several fingers (phones, scripted input in tests).
/// </remarks>
public sealed class InputSystem : IFrameSystem
{
    private const float TapInterval = 0.3f;
    private const float TapDistance = 20f;
    private const int MouseContactId = int.MinValue;

    private readonly List<RawContact> mouseContact = new(1);
    private readonly List<int> finishedIds = [];
    private readonly HashSet<int> seenIds = [];
    private readonly List<TrackedTouch> ordered = [];
    private readonly InputFrame frame = new();
    private readonly Dictionary<int, TrackedTouch> tracked = [];
    private readonly List<Touch> touches = [];
    private readonly HashSet<Key> keysHeld = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysUp = [];
    private readonly List<Key> keysPressed = [];
    private readonly HashSet<Key> keyRepeats = [];
    private readonly HashSet<MouseButton> mouseHeld = [];
    private readonly HashSet<MouseButton> mouseDown = [];
    private readonly HashSet<MouseButton> mouseUp = [];
    private readonly bool[] fingerInUse = new bool[32];
    private double now;
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;
    private int firstFinger = -1;

    /// <summary>Where input comes from; null reads no input.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>
    /// Whether several fingers are reported at once. When off, only the finger that touched first is
    /// reported until it lifts, and further fingers are ignored for their whole life.
    /// </summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the mouse's left button is reported as touch 0 while no touch screen is in use.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>Touches of this frame, those that ended or were canceled this frame included.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The number of touches this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>True when the touches of this frame come from a touch screen rather than the mouse.</summary>
    public bool TouchScreenActive { get; private set; }

    /// <summary>The mouse position in screen pixels (y up).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Whether a mouse is present.</summary>
    public bool MousePresent { get; private set; }

    /// <summary>Wheel travel this frame.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame, any Unicode.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>Keys pressed this frame, auto-repeats included, in the order the device reported them.</summary>
    public IReadOnlyList<Key> KeysPressed => keysPressed;

    /// <summary>True while a key or mouse button is held.</summary>
    public bool AnyKey => keysHeld.Count > 0 || mouseHeld.Count > 0;

    /// <summary>True in the frame a key or mouse button went down.</summary>
    public bool AnyKeyDown => keysDown.Count > 0 || mouseDown.Count > 0;

    /// <summary>Shift, Control or Alt held now.</summary>
    public KeyModifiers Modifiers =>
        (GetKey(Key.LeftShift) || GetKey(Key.RightShift) ? KeyModifiers.Shift : KeyModifiers.None)
        | (GetKey(Key.LeftControl) || GetKey(Key.RightControl) ? KeyModifiers.Control : KeyModifiers.None)
        | (GetKey(Key.LeftAlt) || GetKey(Key.RightAlt) ? KeyModifiers.Alt : KeyModifiers.None)
        | (GetKey(Key.LeftSuper) || GetKey(Key.RightSuper) ? KeyModifiers.Super : KeyModifiers.None);

    /// <summary>The input system of a host, added to it on first use.</summary>
    public static InputSystem For(EngineHost host)
    {
        var existing = host.GetSystem<InputSystem>();
        if (existing is not null) return existing;
        var created = new InputSystem();
        host.AddSystem(created);
        return created;
    }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1).</summary>
    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touches.Count} touches this frame; ask TouchCount first");
        return touches[index];
    }

    public bool GetKey(Key key) => keysHeld.Contains(key);

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    /// <summary>True when the key went down or auto-repeated this frame.</summary>
    public bool GetKeyPressed(Key key) => keysDown.Contains(key) || keyRepeats.Contains(key);

    public bool GetMouseButton(MouseButton button) => mouseHeld.Contains(button);

    public bool GetMouseButtonDown(MouseButton button) => mouseDown.Contains(button);

    public bool GetMouseButtonUp(MouseButton button) => mouseUp.Contains(button);

    /// <summary>Ends every touch as canceled at the next poll (the window lost the focus, say).</summary>
    public void CancelTouches() => cancelRequested = true;

    private bool cancelRequested;

    public void Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Input) return;
        now = time.RealtimeSinceStartup;
        frame.Clear();
        Source?.Poll(frame);
        ReadKeys();
        ReadMouse();
        ReadTouches(time.UnscaledDeltaTime);
        InputString = frame.Text.Length == 0 ? "" : frame.Text.ToString();
    }

    private void ReadKeys()
    {
        keysDown.Clear();
        keysUp.Clear();
        keysPressed.Clear();
        keyRepeats.Clear();
        foreach (var key in keysHeld)
        {
            if (!frame.KeysHeld.Contains(key)) keysUp.Add(key);
        }

        foreach (var key in frame.KeysHeld)
        {
            if (keysHeld.Contains(key)) continue;
            keysDown.Add(key);
            keysPressed.Add(key);
        }

        foreach (var key in frame.KeyRepeats)
        {
            if (!frame.KeysHeld.Contains(key) || keysDown.Contains(key)) continue;
            keyRepeats.Add(key);
            keysPressed.Add(key);
        }

        keysHeld.Clear();
        foreach (var key in frame.KeysHeld) keysHeld.Add(key);
    }

    private void ReadMouse()
    {
        mouseDown.Clear();
        mouseUp.Clear();
        foreach (var button in mouseHeld)
        {
            if (!frame.MouseButtons.Contains(button)) mouseUp.Add(button);
        }

        foreach (var button in frame.MouseButtons)
        {
            if (!mouseHeld.Contains(button)) mouseDown.Add(button);
        }

        mouseHeld.Clear();
        foreach (var button in frame.MouseButtons) mouseHeld.Add(button);
        MouseDelta = frame.MousePosition - MousePosition;
        MousePosition = frame.MousePosition;
        MousePresent = frame.MousePresent;
        MouseScrollDelta = frame.Wheel;
    }

    private void ReadTouches(float deltaTime)
    {
        touches.Clear();
        var cancel = frame.CancelContacts || cancelRequested;
        cancelRequested = false;

        // Forget touches that ended last frame.
        finishedIds.Clear();
        foreach (var (id, t) in tracked)
        {
            if (t.Finished) finishedIds.Add(id);
        }

        foreach (var id in finishedIds)
        {
            fingerInUse[tracked[id].FingerId] = false;
            if (tracked[id].FingerId == firstFinger) firstFinger = -1;
            tracked.Remove(id);
        }

        var contacts = frame.Contacts;
        var fromScreen = contacts.Count > 0;
        foreach (var id in tracked.Keys) fromScreen |= id != MouseContactId;
        TouchScreenActive = fromScreen;
        var current = contacts;
        if (!fromScreen && SimulateTouchWithMouse && frame.MouseButtons.Contains(MouseButton.Left) && frame.MousePresent)
        {
            mouseContact.Clear();
            mouseContact.Add(new RawContact(MouseContactId, frame.MousePosition));
            current = mouseContact;
        }

        var seen = seenIds;
        seen.Clear();
        foreach (var contact in current)
        {
            if (cancel) break;
            seen.Add(contact.Id);
            if (tracked.TryGetValue(contact.Id, out var t))
            {
                if (t.Ignored) continue;
                var delta = contact.Position - t.Position;
                var moved = delta != Vector2.Zero;
                t.Delta = delta;
                t.Phase = moved ? TouchPhase.Moved : TouchPhase.Stationary;
                if (moved)
                {
                    t.DeltaTime = (float)(now - t.LastChange);
                    t.LastChange = now;
                }

                t.Position = contact.Position;
                continue;
            }

            var fresh = new TrackedTouch { Position = contact.Position, Start = contact.Position, Phase = TouchPhase.Began, LastChange = now, DeltaTime = deltaTime };
            if (!MultiTouchEnabled && firstFinger >= 0)
            {
                fresh.Ignored = true;
                fresh.FingerId = -1;
                tracked[contact.Id] = fresh;
                continue;
            }

            fresh.FingerId = contact.Id == MouseContactId ? 0 : NextFinger();
            fingerInUse[fresh.FingerId] = true;
            if (firstFinger < 0) firstFinger = fresh.FingerId;
            fresh.TapCount = CountTap(contact.Position);
            tracked[contact.Id] = fresh;
        }

        foreach (var (id, t) in tracked)
        {
            if (seen.Contains(id) && !cancel) continue;
            t.Phase = cancel ? TouchPhase.Canceled : TouchPhase.Ended;
            t.Delta = Vector2.Zero;
            t.Finished = true;
        }

        ordered.Clear();
        foreach (var t in tracked.Values)
        {
            if (!t.Ignored) ordered.Add(t);
        }

        ordered.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        foreach (var t in ordered)
        {
            if (!MultiTouchEnabled && t.FingerId != firstFinger) continue;
            touches.Add(new Touch(t.FingerId, t.Position, t.Delta, t.Phase, t.Start, t.DeltaTime, t.TapCount));
        }

        // Ignored contacts are only kept to recognise them; drop them once they lift.
        finishedIds.Clear();
        foreach (var (id, t) in tracked)
        {
            if (t.Ignored && t.Finished) finishedIds.Add(id);
        }

        foreach (var id in finishedIds) tracked.Remove(id);
    }

    private int NextFinger()
    {
        // Finger 0 belongs to the mouse only when no touch screen is in use, so screen fingers start at 0 too.
        for (var i = 0; i < fingerInUse.Length; i++)
        {
            if (!fingerInUse[i]) return i;
        }

        return fingerInUse.Length - 1;
    }

    private int CountTap(Vector2 position)
    {
        var count = now - lastTapTime <= TapInterval && Vector2.Distance(position, lastTapPosition) <= TapDistance ? lastTapCount + 1 : 1;
        lastTapTime = now;
        lastTapPosition = position;
        lastTapCount = count;
        return count;
    }

    private sealed class TrackedTouch
    {
        public int FingerId;
        public Vector2 Position;
        public Vector2 Start;
        public Vector2 Delta;
        public TouchPhase Phase;
        public double LastChange;
        public float DeltaTime;
        public int TapCount = 1;
        public bool Finished;
        public bool Ignored;
    }
}
