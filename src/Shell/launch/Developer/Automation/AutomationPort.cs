namespace LuaFramework;

/// <summary>
/// The profile's "AutomationPort": where the test-automation agent listens on 127.0.0.1. Unset or
/// empty keeps the agent off (release profiles leave it out); 0 takes any free port, which the agent
/// logs and writes to "automation.port" in the persistent data directory.
/// </summary>
public readonly record struct AutomationPort(int? Port)
{
    /// <summary>The settings profile key.</summary>
    public const string ProfileKey = "AutomationPort";

    /// <summary>True when the profile turns the agent on.</summary>
    public bool Enabled => Port is not null;

    /// <summary>Reads the port of <paramref name="profile"/>; a value that is not a port is reported in <paramref name="problem"/> and keeps the agent off.</summary>
    public static AutomationPort From(ShellProfile profile, out string? problem)
    {
        problem = null;
        if (profile.Settings.AutomationPort is not { } port) return new AutomationPort(null);
        if (port is >= 0 and <= 65535) return new AutomationPort(port);
        problem = $"the setting \"{ProfileKey}\" must be a port from 0 (any free port) to 65535, or left out to keep the automation agent off; it is {port}";
        return new AutomationPort(null);
    }
}
