namespace LuaFramework;

/// <summary>The persistent settings store keys of the launch.</summary>
internal static class LaunchSettingKeys
{
    /// <summary>The player's language code, written by the scripts.</summary>
    public const string Language = "Language";

    /// <summary>The app version of the last launch.</summary>
    public const string AppVersion = "app_version";

    /// <summary>The player's uid, shown on the launch screen; written by the scripts.</summary>
    public const string UserUid = "user_uid";

    public const string AdvertisingId = "advertising_id";

    /// <summary>1 once the player refused the storage permission for good.</summary>
    public const string PermissionDontAskAgain = "permission_dontaskagain";
}
