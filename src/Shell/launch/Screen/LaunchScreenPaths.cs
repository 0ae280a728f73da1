namespace LuaFramework;

/// <summary>
/// Where the launch screen's objects live in the main scene. The launch, the dialogs and developer
/// mode find them by these paths, so the scene must keep the names.
/// </summary>
public static class LaunchScreenPaths
{
    public const string LogoPre = "Launch/Logo/Logo_pre";
    public const string Logo1 = "Logo_1";
    public const string Logo2 = "Logo_2";
    public const string LaunchUI = "Launch/UI";
    public const string LaunchCanvas = "Launch/UI/LaunchCanvas";
    public const string UICamera = "Launch/UI/LaunchCanvas/UICamera";
    public const string Loading = "Launch/UI/LaunchCanvas/emploading";
    public const string LoadingZel = "Launch/UI/LaunchCanvas/emploadingZel";
    public const string Slider = "Launch/UI/LaunchCanvas/emploading/sldLoading";
    public const string StatusText = "Launch/UI/LaunchCanvas/emploading/sldLoading/txtContent";
    public const string PercentText = "Launch/UI/LaunchCanvas/emploading/sldLoading/txtPercent";
    public const string SliderArea = "empArea";
    public const string RemindDialog = "RemindDialog";
    public const string UidText = "Launch/UI/LaunchCanvas/txtUid";
    public const string StatusCodeText = "Launch/UI/LaunchCanvas/txtStatusCode";
    public const string AppInfoText = "Launch/UI/LaunchCanvas/emploading/sldLoading/txtAppInfo";
    public const string AppInfoButton = "Launch/UI/LaunchCanvas/emploading/sldLoading/btnAppInfo";
    public const string DevelopModeInfoText = "Launch/UI/LaunchCanvas/emploading/sldLoading/txtDevelpModeInfo";
}
