using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Input;

namespace LuaFramework;

/// <summary>
/// Taps, long presses, drags, typing and key presses as a player would make them: contacts and keys
/// fed to the engine's input system frame by frame, so the event system, the widgets and the scripts
/// see the same input as from a touch screen. Each gesture is a routine that ends once the frame
/// after its last input has run.
/// </summary>
internal sealed class AutomationGestures(ScriptedInputSource input)
{
    // Far above the ids a touch screen gives its contacts.
    private const int FirstContactId = 1 << 20;

    private int nextContact = FirstContactId;

    /// <summary>
    /// The point a gesture on <paramref name="target"/> starts at: the middle of its rectangle, which
    /// must be on the screen and not covered by another object that takes the pointer.
    /// </summary>
    /// <exception cref="AutomationException">The target has no rectangle, lies off the screen, or something else is hit there.</exception>
    public static Vector2 PointOn(SceneObject target, EventSystem events, Vector2 screen)
    {
        if (target.Rect is not { } rect) throw new AutomationException($"\"{target.Path}\" is not a UI object: it has no rectangle on the screen");
        var at = rect.WorldRect.Center;
        if (at.X < 0 || at.Y < 0 || at.X > screen.X || at.Y > screen.Y)
            throw new AutomationException($"\"{target.Path}\" is off the screen: its middle is at ({at.X:0.#}, {at.Y:0.#}) on a {screen.X:0}x{screen.Y:0} screen");
        var hits = events.RaycastAll(at);
        if (hits.Count == 0) throw new AutomationException($"nothing on \"{target.Path}\" takes the pointer at ({at.X:0.#}, {at.Y:0.#})");
        var top = hits[0].SceneObject;
        if (top is not null && !Related(top, target)) throw new AutomationException($"\"{target.Path}\" is covered by \"{top.Path}\" at ({at.X:0.#}, {at.Y:0.#})");
        return at;
    }

    /// <summary>A tap: down one frame, up the next.</summary>
    public IEnumerator Tap(Vector2 at) => Hold(at, 0);

    /// <summary>A contact held still for <paramref name="seconds"/> of real time.</summary>
    public IEnumerator Hold(Vector2 at, double seconds)
    {
        var id = nextContact++;
        input.TouchScreen(id, at);
        yield return null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) yield return null;
        input.Lift(id);
        yield return null;
    }

    /// <summary>A contact put down at <paramref name="from"/>, moved to <paramref name="to"/> over <paramref name="seconds"/> (at least a few frames), and lifted there.</summary>
    public IEnumerator Drag(Vector2 from, Vector2 to, double seconds)
    {
        const int minimumSteps = 5;
        var id = nextContact++;
        input.TouchScreen(id, from);
        yield return null;
        var clock = Stopwatch.StartNew();
        for (var step = 1; ; step++)
        {
            var progress = seconds <= 0 ? 1.0 : Math.Min(1.0, clock.Elapsed.TotalSeconds / seconds);
            progress = Math.Max(progress, Math.Min(1.0, step / (double)minimumSteps));
            input.TouchScreen(id, Vector2.Lerp(from, to, (float)progress));
            yield return null;
            if (progress >= 1.0) break;
        }

        input.Lift(id);
        yield return null;
    }

    /// <summary>Text typed in one frame, read by the selected field.</summary>
    public IEnumerator Type(string text)
    {
        input.Type(text);
        yield return null;
        yield return null;
    }

    /// <summary>A key pressed one frame and released the next.</summary>
    public IEnumerator Press(Key key)
    {
        input.PressKey(key);
        yield return null;
        input.ReleaseKey(key);
        yield return null;
    }

    /// <summary>Lifts every contact and key the gestures hold, as when the agent goes away mid-gesture.</summary>
    public void ReleaseAll()
    {
        for (var id = FirstContactId; id < nextContact; id++) input.Lift(id);
        foreach (var key in Enum.GetValues<Key>()) input.ReleaseKey(key);
    }

    // The hit object is the target, inside it (its label), or holds it (the button of a label).
    private static bool Related(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o is not null; o = o.Parent) if (ReferenceEquals(o, target)) return true;
        for (var o = target.Parent; o is not null; o = o.Parent) if (ReferenceEquals(o, hit)) return true;
        return false;
    }
}
