namespace Varavur;

/// <summary>Starts pings: the engine's round-trip measurement to an address.</summary>
public interface IPingPrimitive
{
    /// <summary>Starts one ping to <paramref name="address"/> (a host name or IP text) and returns at once.</summary>
    IPing Start(string address);
}

/// <summary>One ping in flight. Read on the main thread; it answers in the background.</summary>
public interface IPing : IDisposable
{
    /// <summary>True once the ping has its answer.</summary>
    bool IsDone { get; }

    /// <summary>The round trip in whole milliseconds, or -1 while unanswered.</summary>
    int Time { get; }
}
