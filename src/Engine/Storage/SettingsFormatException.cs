namespace Tarnvale.Engine.Storage;

/// <summary>A settings file that cannot be read as a settings store (torn, hand-edited, or not ours).</summary>
public sealed class SettingsFormatException(string message, Exception? inner = null) : Exception(message, inner);
