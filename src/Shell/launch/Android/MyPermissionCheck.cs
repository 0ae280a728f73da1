using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>Checks and requests the storage permission that reading the expansion file needs.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class MyPermissionCheck
{
    public const string StoragePermission = "android.permission.READ_EXTERNAL_STORAGE";

    private static IPermissionPlugin? plugin;

    /// <summary>The answer target of the pending request; each request replaces it.</summary>
    public static Action<int>? permissionCallBack;

    /// <summary>The platform's permission plugin; the platform layer installs it at start-up.</summary>
    public static IPermissionPlugin Plugin
    {
        get => plugin ?? throw new InvalidOperationException("no permission plugin is installed (the platform layer sets MyPermissionCheck.Plugin at start-up)");
        set => plugin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a plugin is installed.</summary>
    public static bool HasPlugin => plugin is not null;

    /// <summary>Whether the storage permission is granted; true without asking on platforms that are not Android-like.</summary>
    public static bool CheckPermissions()
    {
        Log.Info("CheckPermissions");
        if (!IsAndroid) return true;
        Log.Info("CheckPermissions 1");
        return Plugin.IsGranted(StoragePermission);
    }

    /// <summary>Requests the storage permission; <paramref name="cb"/> gets 0 (granted), 1 (refused) or 2 (refused for good).</summary>
    public static void RequestPermission(Action<int> cb)
    {
        permissionCallBack = cb;
        Plugin.Request([StoragePermission],
            () => Answer(cb, PermissionAnswer.Granted),
            () => Answer(cb, PermissionAnswer.Refused),
            () => Answer(cb, PermissionAnswer.RefusedForGood));
    }

    // Only the latest request is answered.
    private static void Answer(Action<int> cb, int code)
    {
        if (ReferenceEquals(permissionCallBack, cb)) cb(code);
    }

    // Desktop builds read the Android content and behave as an Android device does.
    private static bool IsAndroid => Util.GetPlatform() == "android";
}
