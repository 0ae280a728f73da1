namespace Tarnvale.Engine.Input;

/// <summary>
/// The devices' input with a script's laid over it, so automation drives a live game through the same
/// input path a player uses while the player's own devices keep working. Held keys, buttons, contacts,
/// typed text and wheel travel of both are reported together; the mouse position is the script's
/// while it holds a button, else the device's.
/// </summary>
public sealed class CombinedInputSource(IInputSource? device, ScriptedInputSource script) : IInputSource
{
    private readonly InputFrame scripted = new();

    /// <summary>The devices' source this one was laid over (null: none).</summary>
    public IInputSource? Device { get; } = device;

    /// <summary>The script's source.</summary>
    public ScriptedInputSource Script { get; } = script;

    public void Poll(InputFrame frame)
    {
        Device?.Poll(frame);
        scripted.Clear();
        Script.Poll(scripted);
        if (scripted.MouseButtons.Count > 0)
        {
            frame.MousePresent = true;
            frame.MousePosition = scripted.MousePosition;
            frame.MouseButtons.UnionWith(scripted.MouseButtons);
        }

        frame.Wheel += scripted.Wheel;
        frame.Contacts.AddRange(scripted.Contacts);
        frame.CancelContacts |= scripted.CancelContacts;
        frame.KeysHeld.UnionWith(scripted.KeysHeld);
        frame.KeyRepeats.AddRange(scripted.KeyRepeats);
        frame.Text.Append(scripted.Text);
    }
}
