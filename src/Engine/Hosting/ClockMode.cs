namespace Tarnvale.Engine.Hosting;

/// <summary>How the headless host advances time.</summary>
public enum ClockMode
{
    /// <summary>Every frame lasts exactly the frame length asked for: time is in the test's hands.</summary>
    Manual,

    /// <summary>Every frame lasts as long as really passed since the last one.</summary>
    Realtime,
}
