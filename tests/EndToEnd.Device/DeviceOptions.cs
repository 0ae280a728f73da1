namespace Tarnvale.EndToEnd.Device;

/// <summary>One launch of the device: where its content and CDN are, and where it should die.</summary>
public sealed record DeviceOptions(string CdnUrl, string DataRoot, string Packaged, string PublicKey)
{
    /// <summary>The process kills itself when a log line contains this text for the <see cref="KillOccurrence"/>th time.</summary>
    public string? KillAt { get; init; }

    public int KillOccurrence { get; init; } = 1;

    /// <summary>Milliseconds between the matching line and the kill, so that the kill lands inside the work that follows it.</summary>
    public int KillDelayMs { get; init; }

    /// <summary>Press the update-failed dialog's button (delete the data directory) when it shows.</summary>
    public bool PressFailedButton { get; init; }

    public static DeviceOptions Parse(string[] args)
    {
        string Value(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault()
            ?? throw new ArgumentException($"missing {name}");
        string? Optional(string name) => args.Contains(name) ? Value(name) : null;
        return new DeviceOptions(Value("--cdn"), Value("--data"), Value("--packaged"), Value("--public-key"))
        {
            KillAt = Optional("--kill-at"),
            KillOccurrence = int.Parse(Optional("--kill-occurrence") ?? "1"),
            KillDelayMs = int.Parse(Optional("--kill-delay-ms") ?? "0"),
            PressFailedButton = args.Contains("--press-failed-button"),
        };
    }
}
