namespace Tarnvale.Platform.Desktop.Plugins;

/// <summary>How the desktop permission plugin answers a request.</summary>
public enum PermissionAnswerMode
{
    /// <summary>The player allows; the permission is granted from then on.</summary>
    Grant,

    /// <summary>The player refuses; the next request asks again.</summary>
    Refuse,

    /// <summary>The player refuses and ticks "don't ask again"; every later request is refused for good at once.</summary>
    RefuseForGood,
}
