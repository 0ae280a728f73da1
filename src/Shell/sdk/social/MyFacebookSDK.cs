using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tarnvale.Engine.Logging;

namespace Varavur;

/// <summary>
/// The game's use of the Facebook SDK: one init callback, one login callback and one friends
/// callback at a time (a later call replaces the earlier one).
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class MyFacebookSDK
{
    /// <summary>The Graph request of the first page of friends.</summary>
    public const string FriendsQuery = "/me/friends?limit=20&fields=id,name,picture";

    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];

    private readonly IFacebookSdk sdk;

    public MyFacebookSDK(IFacebookSdk sdk)
    {
        this.sdk = sdk;
    }

    public Action? initCallBack;
    public Action<string>? loginCallBack;
    public Action<FBFriendsCallBack>? fbFriendCallBack;

    /// <summary>Runs <paramref name="cb"/> once the SDK is ready, reporting an app activation first.</summary>
    public void init(Action cb)
    {
        initCallBack = cb;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            initCallBack?.Invoke();
            return;
        }

        sdk.Init(OnInitComplete, OnHideGame);
    }

    public void login(Action<string> cb)
    {
        loginCallBack = cb;
        sdk.LogInWithReadPermissions(ReadPermissions, HandleResult);
    }

    /// <summary>Hands the user id of a successful login to the login callback; every other answer gives "".</summary>
    public void HandleResult(FacebookResult? result)
    {
        Log.Info("HandleResult = " + (result?.ToString() ?? "null"));
        string response;
        if (result is null) response = "Null Response\n";
        else if (!string.IsNullOrEmpty(result.Error)) response = "Error Response:\n" + result.Error;
        else if (result.Cancelled) response = "Cancelled Response:\n" + result.RawResult;
        else if (string.IsNullOrEmpty(result.RawResult)) response = "";
        else
        {
            loginCallBack?.Invoke(ReadUserId(result.RawResult));
            return;
        }

        loginCallBack?.Invoke("");
        Log.Info("lastResponse = " + response);
    }

    public void LogAppEvent(string name, float valueToSum) => sdk.LogAppEvent(name, valueToSum, null);

    public void LogPurchase(float amount, string currency, string productKey) =>
        sdk.LogPurchase((decimal)amount, currency, new Dictionary<string, object> { ["product"] = productKey });

    public void logout() => sdk.LogOut();

    public bool isLoggedIn() => sdk.IsLoggedIn;

    public void loadFriends(Action<FBFriendsCallBack> cb)
    {
        fbFriendCallBack = cb;
        sdk.Api(FriendsQuery, HttpMethod.Get, FriendsCallback);
    }

    public void FriendsCallback(FacebookResult result)
    {
        if (!string.IsNullOrEmpty(result.Error) || result.Cancelled || string.IsNullOrEmpty(result.RawResult) || result.ResultDictionary is null) return;
        var json = JsonSerializer.Serialize(result.ResultDictionary);
        Log.Info("FriendsCallback : " + json);
        var page = JsonSerializer.Deserialize<FBFriendsCallBack>(json) ?? new FBFriendsCallBack();
        fbFriendCallBack?.Invoke(page);
    }

    public void LoadFriends(FBFriendsCallBack page)
    {
        foreach (var friend in page.data) Log.Info("friend id = " + friend.id + " name = " + friend.name);
    }

    private void OnInitComplete()
    {
        sdk.ActivateApp();
        initCallBack?.Invoke();
    }

    private static void OnHideGame(bool isGameShown)
    {
    }

    /// <summary>The string member "user_id" of a login answer; anything else is an error of the answer.</summary>
    private static string ReadUserId(string rawResult)
    {
        using var document = JsonDocument.Parse(rawResult);
        return document.RootElement.ValueKind == JsonValueKind.Object
               && document.RootElement.TryGetProperty("user_id", out var id) && id.ValueKind == JsonValueKind.String
            ? id.GetString()!
            : throw new FormatException("Facebook login answer has no string \"user_id\"");
    }
}
