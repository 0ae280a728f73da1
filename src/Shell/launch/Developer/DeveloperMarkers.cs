namespace LuaFramework;

/// <summary>
/// The developer-mode marker files: two packaged with a test build, three made on a tester's
/// device in the persistent data directory (the names there start with "/").
/// </summary>
public static class DeveloperMarkers
{
    /// <summary>Packaged; non-empty content turns developer mode on and is its information text.</summary>
    public const string DevelopMode = "developmode.txt";

    /// <summary>Packaged; non-empty content switches hot update off.</summary>
    public const string DisableHotFix = "disablehotfix.txt";

    /// <summary>Present: the app information line shows from the start.</summary>
    public const string ShowAppInfo = "/showappinfo.txt";

    /// <summary>Present: the device is a tester's.</summary>
    public const string Tester = "/iamtester.txt";

    /// <summary>Present: the developer panel is shown.</summary>
    public const string Geek = "/iamgeek.txt";

    /// <summary>The path of a persistent-data marker.</summary>
    public static string OnDevice(string marker) =>
        Tarnvale.Engine.Hosting.EngineHost.Current.Application.PersistentDataPath.TrimEnd('/') + marker;
}
