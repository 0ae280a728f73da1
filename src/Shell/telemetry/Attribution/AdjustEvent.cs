/*
 * Carries one event from AdjustController, which builds it and passes it to TrackEvent. Revenue
 * and Currency stay null until SetRevenue sets both together.
 */
namespace Varavur;

/// <summary>One event for the Adjust SDK: its token, callback parameters and an optional revenue.</summary>
public sealed class AdjustEvent
{
    private readonly List<KeyValuePair<string, string>> callbackParameters = [];

    public AdjustEvent(string eventToken) => EventToken = eventToken;

    public string EventToken { get; }

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => callbackParameters;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    /// <summary>
    /// Appends without checking for duplicates, so a key added twice appears twice, in call order.
    /// </summary>
    public void AddCallbackParameter(string key, string value) => callbackParameters.Add(new(key, value));

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
