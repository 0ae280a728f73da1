namespace Tarnvale.Content.Terminal;

/// <summary>A command cannot go on; the message says what to fix and is shown as it stands.</summary>
public sealed class CommandFailedException(string message) : Exception(message);
