namespace Tarnvale.Engine.Render;

/// <summary>
/// The surface the game runs in: a desktop window, or a simulated one in the headless host. Sizes are
/// in pixels of the drawable area. Members are used on the main thread.
/// </summary>
public interface IWindow
{
    /// <summary>Width of the drawable area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawable area in pixels.</summary>
    int Height { get; }

    /// <summary>The title bar text.</summary>
    string Title { get; set; }

    /// <summary>Frames per second the loop aims at; 0 or less runs unthrottled.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Waits for the display's refresh before showing each frame.</summary>
    bool VSync { get; set; }

    /// <summary>
    /// Keeps the display awake and the loop running at full rate while the window is unfocused or
    /// minimised, as a game that must never sleep asks.
    /// </summary>
    bool NeverSleep { get; set; }

    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>Text on the system clipboard; empty when it holds none.</summary>
    string ClipboardText { get; set; }

    /// <summary>True once the user closed the window or <see cref="Quit"/> was called.</summary>
    bool QuitRequested { get; }

    /// <summary>Asks the loop to end after the current frame.</summary>
    void Quit();

    /// <summary>Resizes the drawable area.</summary>
    void Resize(int width, int height);

    /// <summary>Raised at the start of a frame when focus was gained (true) or lost (false).</summary>
    event Action<bool>? FocusChanged;

    /// <summary>Raised at the start of a frame when the drawable area changed size (width, height).</summary>
    event Action<int, int>? Resized;
}
