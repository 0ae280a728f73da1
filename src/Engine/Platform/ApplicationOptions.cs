using System.Globalization;

namespace Tarnvale.Engine.Platform;

/// <summary>
/// How the host describes the app it runs. Every member has a sensible default, so
/// <c>new ApplicationOptions()</c> describes a desktop player with per-user data directories;
/// <see cref="DataRoot"/> (the <c>--data-dir</c> option) moves both writable directories under one
/// folder so that runs are isolated from each other.
/// </summary>
public sealed record ApplicationOptions
{
    /// <summary>The folder name used for the per-user directories when no data root is given.</summary>
    public string Identifier { get; init; } = "com.tarnvale.game";

    /// <summary>The app's version text, dotted decimal (for example "1.2.3").</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The app's product name.</summary>
    public string ProductName { get; init; } = "Tarnvale";

    /// <summary>
    /// When set, the persistent data directory is DataRoot/"persistent" and the temporary cache
    /// DataRoot/"cache"; otherwise both are per-user directories named after <see cref="Identifier"/>.
    /// </summary>
    public string? DataRoot { get; init; }

    /// <summary>Explicit persistent data directory; wins over <see cref="DataRoot"/>.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Explicit temporary cache directory; wins over <see cref="DataRoot"/>.</summary>
    public string? TemporaryCachePath { get; init; }

    /// <summary>The app's install data directory; defaults to the directory of the executable.</summary>
    public string? DataPath { get; init; }

    /// <summary>The packaged, read-only content; defaults to <see cref="DataPath"/>/"StreamingAssets".</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The platform to run as; defaults to the desktop player of this operating system.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>The culture the system language is taken from; defaults to the user's UI culture.</summary>
    public CultureInfo? Culture { get; init; }

    /// <summary>What opens web addresses outside the app (the platform layer's system browser); without one, addresses are logged, not opened.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Where the device facts come from (the platform layer reads the system's); defaults to what the runtime knows.</summary>
    public IHardwareFacts? Hardware { get; init; }

    /// <summary>A fixed reachability instead of the detected one (tests, offline runs).</summary>
    public NetworkReachability? Reachability { get; init; }
}
