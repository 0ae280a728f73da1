/*
 * Fills an input frame from Raylib's polled state of the window each time Poll is called. Held
 * keys are found by walking a table of key pairs that BuildKeys makes once, while typed text comes
 * from Raylib's separate character queue. Poll adds to the frame's collections and clears none of
 * them, so whatever the caller leaves in the frame stays there.
 */
using System.Numerics;
using System.Text;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;

namespace Tarnvale.Engine.Raylib.Input;

/// <summary>
/// The window's mouse, wheel and keyboard as the engine's input frames. Positions are flipped to
/// pixels with the origin bottom-left. Touches are left to the input system, which makes the mouse
/// touch 0: the desktop windowing layer has no touch screens of its own. Escape is also reported as
/// the platform's back key, as a phone's back button.
/// </summary>
public sealed class RaylibInputSource(IWindow window, bool escapeIsBack = true) : IInputSource
{
    private static readonly (Key Key, RlKey Native)[] Keys = BuildKeys();

    public void Poll(InputFrame frame)
    {
        frame.MousePresent = true;
        var mouse = Rl.GetMousePosition();
        // Raylib measures y downwards from the top edge, so in a window 720 high a mouse y of 100
        // becomes 620.
        frame.MousePosition = new Vector2(mouse.X, window.Height - mouse.Y);
        if (Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left)) frame.MouseButtons.Add(MouseButton.Left);
        if (Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Right)) frame.MouseButtons.Add(MouseButton.Right);
        if (Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Middle)) frame.MouseButtons.Add(MouseButton.Middle);
        frame.Wheel = Rl.GetMouseWheelMoveV();

        foreach (var (key, native) in Keys)
        {
            // Keys that are up are skipped here, so a repeat is reported only for a key that is
            // also in KeysHeld.
            if (!Rl.IsKeyDown(native)) continue;
            frame.KeysHeld.Add(key);
            if (Rl.IsKeyPressedRepeat(native)) frame.KeyRepeats.Add(key);
        }

        // Runs after the key loop because it reads KeysHeld. Escape stays held beside Back, and
        // Back gets no repeats.
        if (escapeIsBack && frame.KeysHeld.Contains(Key.Escape)) frame.KeysHeld.Add(Key.Back);

        // GetCharPressed takes one character off the queue per call and returns 0 once it is
        // empty, so the loop collects several characters typed since the last poll.
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            // The Rune constructor throws on surrogates and on values above 0x10FFFF, hence the
            // check. A codepoint above 0xFFFF is appended as two chars.
            if (Rune.IsValid(codepoint)) frame.Text.Append(new Rune(codepoint).ToString());
        }
    }

    private static (Key, RlKey)[] BuildKeys()
    {
        // Only keys paired here or in the loops below can be reported from the keyboard.
        var keys = new List<(Key, RlKey)>
        {
            (Key.Space, RlKey.Space), (Key.Apostrophe, RlKey.Apostrophe), (Key.Comma, RlKey.Comma), (Key.Minus, RlKey.Minus),
            (Key.Period, RlKey.Period), (Key.Slash, RlKey.Slash), (Key.Semicolon, RlKey.Semicolon), (Key.Equal, RlKey.Equal),
            (Key.LeftBracket, RlKey.LeftBracket), (Key.Backslash, RlKey.Backslash), (Key.RightBracket, RlKey.RightBracket), (Key.Grave, RlKey.Grave),
            (Key.Escape, RlKey.Escape), (Key.Enter, RlKey.Enter), (Key.Tab, RlKey.Tab), (Key.Backspace, RlKey.Backspace),
            (Key.Insert, RlKey.Insert), (Key.Delete, RlKey.Delete), (Key.Right, RlKey.Right), (Key.Left, RlKey.Left),
            (Key.Down, RlKey.Down), (Key.Up, RlKey.Up), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.CapsLock, RlKey.CapsLock), (Key.ScrollLock, RlKey.ScrollLock),
            (Key.NumLock, RlKey.NumLock), (Key.PrintScreen, RlKey.PrintScreen), (Key.Pause, RlKey.Pause),
            (Key.KeypadDecimal, RlKey.KpDecimal), (Key.KeypadDivide, RlKey.KpDivide), (Key.KeypadMultiply, RlKey.KpMultiply),
            (Key.KeypadSubtract, RlKey.KpSubtract), (Key.KeypadAdd, RlKey.KpAdd), (Key.KeypadEnter, RlKey.KpEnter), (Key.KeypadEqual, RlKey.KpEqual),
            (Key.LeftShift, RlKey.LeftShift), (Key.LeftControl, RlKey.LeftControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.LeftSuper, RlKey.LeftSuper),
            (Key.RightShift, RlKey.RightShift), (Key.RightControl, RlKey.RightControl), (Key.RightAlt, RlKey.RightAlt), (Key.RightSuper, RlKey.RightSuper),
            (Key.Menu, RlKey.KeyboardMenu),
        };
        // Adding i to an enum member relies on both enums numbering these runs without gaps and in
        // the same order.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((Key.Digit0 + i, RlKey.Zero + i));
            keys.Add((Key.Keypad0 + i, RlKey.Kp0 + i));
        }

        for (var i = 0; i < 26; i++) keys.Add((Key.A + i, RlKey.A + i));
        for (var i = 0; i < 12; i++) keys.Add((Key.F1 + i, RlKey.F1 + i));
        return [.. keys];
    }
}
