namespace Tarnvale.DevServer.Gateway;

/// <summary>Settings of the development gateway.</summary>
public sealed record GatewayOptions
{
    /// <summary>Time between two server pushes to every logged-in player.</summary>
    public TimeSpan PushInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest uid, in UTF-8 bytes.</summary>
    public int MaxUidBytes { get; init; } = 64;

    /// <summary>Longest chat line, in UTF-8 bytes.</summary>
    public int MaxChatBytes { get; init; } = 512;

    /// <summary>Frames a player may have waiting to be sent before the gateway drops it as too slow.</summary>
    public int MaxQueuedFramesPerPlayer { get; init; } = 4096;

    /// <summary>The clock whose time the heartbeat, chat and push carry.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the gateway writes its log lines (connects, logins, protocol errors).</summary>
    public Action<string> Log { get; init; } = _ => { };
}
