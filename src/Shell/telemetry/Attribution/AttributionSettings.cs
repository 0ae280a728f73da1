namespace Varavur;

/// <summary>The settings keys of the outside services' identifiers; the publisher supplies the values.</summary>
public static class AttributionSettings
{
    /// <summary>AppsFlyer developer key: 22 letters and digits (a secret).</summary>
    public const string AppsFlyerDevKey = "AppsFlyerDevKey";

    /// <summary>AppsFlyer app id: the app's store package id.</summary>
    public const string AppsFlyerAppId = "AppsFlyerAppId";

    /// <summary>Adjust app token: 12 lower-case letters and digits (a secret).</summary>
    public const string AdjustAppToken = "AdjustAppToken";

    /// <summary>Adjust revenue event token: 6 lower-case letters.</summary>
    public const string AdjustRevenueEventToken = "AdjustRevenueEventToken";

    /// <summary>Bugly app id: 10 lower-case hexadecimal digits (a secret).</summary>
    public const string BuglyAppId = "BuglyAppId";
}
