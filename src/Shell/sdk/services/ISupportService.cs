namespace Varavur;

/// <summary>The customer-support service: installed once, then shows its FAQ with the player's metadata.</summary>
public interface ISupportService
{
    /// <summary>Raised with the number of unread support messages.</summary>
    event Action<int>? UnreadMessagesCountReceived;

    /// <summary>Raised when the player opens or leaves the support screens ("open", "close").</summary>
    event Action<string>? SessionChanged;

    void Install(string apiKey, string domainName, string appId, IReadOnlyDictionary<string, object> config);

    void RequestUnreadMessagesCount(bool fetchFromServer);

    /// <summary>Replaces the player metadata shown to support agents.</summary>
    void UpdateMetadata(IReadOnlyDictionary<string, object> metadata);

    /// <summary>Opens the FAQ screen.</summary>
    void ShowFAQs();
}
