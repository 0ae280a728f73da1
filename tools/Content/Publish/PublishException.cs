namespace Tarnvale.Content.Publish;

/// <summary>The publish cannot go on, for a reason the message explains with what to fix.</summary>
public sealed class PublishException(string message) : Exception(message);
