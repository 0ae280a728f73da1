namespace Varavur;

/// <summary>The start configuration of the Adjust SDK.</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string appToken, AdjustEnvironment environment)
    {
        AppToken = appToken;
        Environment = environment;
    }

    /// <summary>The app token (a setting, 12 lower-case letters and digits).</summary>
    public string AppToken { get; }

    public AdjustEnvironment Environment { get; }

    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;

    /// <summary>Called on the main thread, through the scene object <see cref="ReceiverObjectName"/>, for each event the service accepted.</summary>
    public Action<AdjustEventResult>? EventSuccessDelegate { get; set; }

    /// <summary>Called on the main thread, through the scene object <see cref="ReceiverObjectName"/>, for each event the service refused.</summary>
    public Action<AdjustEventResult>? EventFailureDelegate { get; set; }

    /// <summary>The scene object the outcome delegates are delivered to ("Adjust").</summary>
    public string ReceiverObjectName { get; set; } = "Adjust";
}
