namespace Tarnvale.Engine.Logging;

/// <summary>The subsystem a log line comes from, so a minimum level can be set for one of them alone.</summary>
public enum LogArea
{
    General,
    Net,
    HotUpdate,
    Lua,
    Render,
    UI,
    Sdk,
    Telemetry,
}
