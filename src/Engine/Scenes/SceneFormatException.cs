namespace Tarnvale.Engine.Scenes;

/// <summary>A scene or template document that cannot be read or built; the message says where and what to fix.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
