namespace Tarnvale.Engine.Render;

/// <summary>An image file could not be turned into a texture; the message names the file and why.</summary>
public sealed class TextureLoadException(string message, Exception? inner = null) : Exception(message, inner);
