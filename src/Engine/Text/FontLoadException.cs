namespace Tarnvale.Engine.Text;

/// <summary>A font file could not be read; the message names the file and what is wrong with it.</summary>
public sealed class FontLoadException(string message, Exception? inner = null) : Exception(message, inner);
