namespace Varavur;

/// <summary>
/// The platform's native keyboard: it shows the system keyboard over a native text field and reports
/// through the process-wide callbacks of <see cref="NativeKeyboard"/> (prepare, show with the keyboard
/// and bar heights in screen pixels, send key), on the main thread.
/// </summary>
public interface INativeKeyboardPlugin
{
    /// <summary>Whether the app runs full screen (the system bar then covers the app as well).</summary>
    bool IsFullScreen { get; }

    /// <summary>Whether the keyboard is up for <paramref name="field"/>.</summary>
    bool IsKeyboardVisible(NativeInputField field);

    /// <summary>Shows or hides the keyboard for <paramref name="field"/>; the show report follows.</summary>
    void SetKeyboardVisible(NativeInputField field, bool visible);

    /// <summary>Shows or hides the native field itself; a hidden field takes no typing.</summary>
    void SetFieldVisible(NativeInputField field, bool visible);
}
