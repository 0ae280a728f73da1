using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;

namespace Varavur;

/// <summary>
/// Captures the drawn frame into a UI picture, for a frozen or blurred background behind a window,
/// and releases it again.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ShowUIGlasses : Behaviour
{
    /// <summary>The first instance created.</summary>
    public static ShowUIGlasses? Instance;

    /// <summary>The screen size in pixels when the first capture component started.</summary>
    public static int width;

    public static int height;

    /// <summary>The camera of "UI/BgCamera", if the scene has one.</summary>
    public static Camera? BgCamera;

    private IRenderTarget? capture;
    private LuaFunction? onFinishFunc;

    /// <summary>The capture shown now, or null.</summary>
    public IRenderTarget? Capture => capture;

    /// <summary>
    /// With <paramref name="show"/>, waits for the end of this frame, copies the drawn screen into a
    /// texture the size of the screen, shows it in <paramref name="rawImage"/> and calls
    /// <paramref name="onFinish"/>. Without, clears the picture, calls <paramref name="onFinish"/> and
    /// then frees the capture.
    /// </summary>
    public void ShowRendererScreen(UIRawImage rawImage, bool show, LuaFunction? onFinish)
    {
        if (!ReferenceEquals(onFinishFunc, onFinish)) onFinishFunc?.Dispose();
        onFinishFunc = onFinish;
        if (show)
        {
            StartRoutine(CaptureAtEndOfFrame(rawImage), nameof(CaptureAtEndOfFrame));
            return;
        }

        if (rawImage is { IsDestroyed: false }) rawImage.Texture = null;
        onFinishFunc?.Invoke();
        capture?.Dispose();
        capture = null;
    }

    protected override void Awake() => Instance ??= this;

    protected override void Start()
    {
        width = Graphics.ScreenWidth;
        height = Graphics.ScreenHeight;
        BgCamera = SceneObject.Find("UI/BgCamera")?.GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        capture?.Dispose();
        capture = null;
        onFinishFunc?.Dispose();
        onFinishFunc = null;
    }

    private IEnumerator CaptureAtEndOfFrame(UIRawImage rawImage)
    {
        yield return WaitForEndOfFrame.Instance;
        var earlier = capture;
        capture = Graphics.CreateRenderTexture("ShowUIGlasses", width, height, depth: false);
        Graphics.CopyScreen(capture);
        if (rawImage is { IsDestroyed: false }) rawImage.Texture = capture;
        // A second show without a hide frees the earlier capture: nothing else would.
        if (earlier is not null && !ReferenceEquals(earlier, capture)) earlier.Dispose();
        onFinishFunc?.Invoke();
    }
}
