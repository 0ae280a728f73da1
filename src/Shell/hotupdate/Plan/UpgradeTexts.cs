namespace LuaFramework;

/// <summary>The boot text keys the update plan shows on the launch screen.</summary>
internal static class UpgradeTexts
{
    public const string CheckingResources = "ui_tyxx_tips1835";
    public const string Updating = "ui_tyxx_tips1836";
    public const string Decompressing = "ui_tyxx_tips1864";
    public const string Downloading = "ui_tyxx_tips1889";
    public const string UpdateFailed = "ui_tyxx_tips1890";
}
