namespace Varavur;

/// <summary>The second attribution service's SDK, as <see cref="AdjustController"/> uses it.</summary>
public interface IAdjustSdk
{
    /// <summary>Starts the SDK with its configuration.</summary>
    void Start(AdjustConfig config);

    /// <summary>Tracks one event.</summary>
    void TrackEvent(AdjustEvent adjustEvent);
}
