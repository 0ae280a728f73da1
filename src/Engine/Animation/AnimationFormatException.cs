namespace Tarnvale.Engine.Animation;

/// <summary>A clip, controller or curve document that cannot be read; the message says where and what to fix.</summary>
public sealed class AnimationFormatException(string message, Exception? inner = null) : FormatException(message, inner);
