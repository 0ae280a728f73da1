namespace Tarnvale.Engine.Assets;

/// <summary>A bundle file that cannot be read: the message names the file and what is wrong with it.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
