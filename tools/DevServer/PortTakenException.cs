namespace Tarnvale.DevServer;

/// <summary>A port of the dev server is held by a program that is not a dev server.</summary>
public sealed class PortTakenException : Exception
{
    public PortTakenException(int port, string setting, string answer)
        : base($"port {port} ({setting}) is held by another program, which {answer}")
    {
        Port = port;
        Setting = setting;
        Answer = answer;
    }

    /// <summary>The port that is taken.</summary>
    public int Port { get; }

    /// <summary>The profile setting that moves the port ("CdnPort", "GatewayPort").</summary>
    public string Setting { get; }

    /// <summary>What the program on the port did when asked whether it is a dev server.</summary>
    public string Answer { get; }
}
