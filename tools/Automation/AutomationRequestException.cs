namespace Tarnvale.Automation;

/// <summary>The agent could not carry out a request; the message is the agent's.</summary>
public sealed class AutomationRequestException(string op, string message) : Exception($"{op}: {message}")
{
    public string Op { get; } = op;

    /// <summary>The agent's own words.</summary>
    public string AgentMessage { get; } = message;
}
