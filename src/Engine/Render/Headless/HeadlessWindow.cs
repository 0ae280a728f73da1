namespace Tarnvale.Engine.Render.Headless;

/// <summary>
/// A window without a screen for the headless host: tests set its size and focus and read what the
/// game asked of it (title, frame rate, quit).
/// </summary>
public sealed class HeadlessWindow(int width = 720, int height = 1280) : IWindow
{
    private bool focused = true;

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public string Title { get; set; } = "";

    public int TargetFrameRate { get; set; } = 60;

    public bool VSync { get; set; }

    public bool NeverSleep { get; set; }

    public bool IsFocused => focused;

    public string ClipboardText { get; set; } = "";

    public bool QuitRequested { get; private set; }

    public event Action<bool>? FocusChanged;

    public event Action<int, int>? Resized;

    public void Quit() => QuitRequested = true;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>Simulates the window gaining or losing focus.</summary>
    public void SetFocus(bool value)
    {
        if (value == focused) return;
        focused = value;
        FocusChanged?.Invoke(value);
    }
}
