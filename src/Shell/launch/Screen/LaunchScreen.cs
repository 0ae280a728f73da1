using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// The launch screen's objects, found by their paths in the loaded main scene: logos, the two
/// loading views, the progress slider with its status and percentage texts, the dialog, the uid
/// text and the UI camera. Anything the scene lacks is null and is logged once when found.
/// </summary>
public sealed class LaunchScreen
{
    // The percentage last written, so the label is rebuilt only when the whole percent changes
    // (or someone else wrote the label).
    private int shownPercent = -1;
    private string? shownText;

    private LaunchScreen()
    {
    }

    public SceneObject? LogoPre { get; private init; }

    public SceneObject? Logo1 { get; private init; }

    public SceneObject? Logo2 { get; private init; }

    /// <summary>"emploading": the loading view that is shown.</summary>
    public SceneObject? GoogleRoot { get; private init; }

    /// <summary>"emploadingZel": a second loading view, kept hidden.</summary>
    public SceneObject? ZelRoot { get; private init; }

    public UISlider? Slider { get; private init; }

    /// <summary>The slider object's own picture.</summary>
    public UIImage? SliderImage { get; private init; }

    /// <summary>The slider's child "empArea".</summary>
    public SceneObject? SliderArea { get; private init; }

    public UIText? StatusText { get; private init; }

    public UIText? PercentText { get; private init; }

    public UIText? UidText { get; private init; }

    /// <summary>"RemindDialog" under "emploading"; null when the scene lacks it.</summary>
    public LaunchDialog? Dialog { get; private init; }

    public Camera? UICamera { get; private init; }

    /// <summary>Finds the launch screen in the loaded scenes (inactive objects included).</summary>
    public static LaunchScreen Find()
    {
        var logoPre = FindPath(LaunchScreenPaths.LogoPre);
        var slider = FindPath(LaunchScreenPaths.Slider);
        var loading = FindPath(LaunchScreenPaths.Loading);
        var dialog = loading?.FindChild(LaunchScreenPaths.RemindDialog);
        var screen = new LaunchScreen
        {
            LogoPre = logoPre,
            Logo1 = logoPre?.FindChild(LaunchScreenPaths.Logo1),
            Logo2 = logoPre?.FindChild(LaunchScreenPaths.Logo2),
            GoogleRoot = loading,
            ZelRoot = FindPath(LaunchScreenPaths.LoadingZel),
            Slider = slider?.GetComponent<UISlider>(),
            SliderImage = slider?.GetComponent<UIImage>(),
            SliderArea = slider?.FindChild(LaunchScreenPaths.SliderArea),
            StatusText = FindPath(LaunchScreenPaths.StatusText)?.GetComponent<UIText>(),
            PercentText = FindPath(LaunchScreenPaths.PercentText)?.GetComponent<UIText>(),
            UidText = FindPath(LaunchScreenPaths.UidText)?.GetComponent<UIText>(),
            Dialog = dialog is null ? null : new LaunchDialog(dialog),
            UICamera = FindPath(LaunchScreenPaths.UICamera)?.GetComponent<Camera>(),
        };
        if (screen.Slider is null || screen.Dialog is null || screen.LogoPre is null)
            Log.Warning("the launch screen is incomplete: the main scene needs Launch/Logo/Logo_pre, Launch/UI/LaunchCanvas/emploading/sldLoading and its RemindDialog");
        return screen;
    }

    /// <summary>
    /// Finds an object by its full path whether or not it is active (the launch hides parts of the
    /// screen, and the dialog starts hidden).
    /// </summary>
    public static SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in EngineHost.Current.Scenes.AllRoots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            var found = slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>Shows the first logo and the main loading view; the second logo and loading view stay hidden.</summary>
    public void ShowLoadingView()
    {
        Logo1?.SetActive(false);
        Logo2?.SetActive(false);
        GoogleRoot?.SetActive(false);
        ZelRoot?.SetActive(false);
        GoogleRoot?.SetActive(true);
        Logo1?.SetActive(true);
    }

    /// <summary>Shows "uid: " and the player's id when there is one.</summary>
    public void ShowUid(string uid)
    {
        if (UidText is not null && !string.IsNullOrEmpty(uid)) UidText.Text = "uid: " + uid;
    }

    /// <summary>The percentage label of a slider value: whole percent, truncated, and "%".</summary>
    public static string PercentLabel(float value) => WholePercent(value) + "%";

    private static int WholePercent(float value) => (int)(value * 100f);

    /// <summary>
    /// Updates the labels from the slider: the percentage always; with <paramref name="showStatus"/>
    /// (developer mode or a running update) the status text shows and the percentage hides, else the reverse.
    /// </summary>
    public void UpdateLabels(bool showStatus)
    {
        if (Slider is null) return;
        if (PercentText is not null)
        {
            var percent = WholePercent(Slider.Value);
            if (percent != shownPercent || !ReferenceEquals(PercentText.Text, shownText))
            {
                shownPercent = percent;
                shownText = percent + "%";
                PercentText.Text = shownText;
            }

            PercentText.SceneObject.SetActive(!showStatus);
        }

        StatusText?.SceneObject.SetActive(showStatus);
    }
}
