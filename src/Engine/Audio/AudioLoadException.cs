namespace Tarnvale.Engine.Audio;

/// <summary>A sound file could not be decoded; the message names the file and why.</summary>
public sealed class AudioLoadException(string message, Exception? inner = null) : Exception(message, inner);
