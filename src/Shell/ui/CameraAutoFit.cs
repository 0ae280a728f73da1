using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;

/// <summary>Widens the camera's view on screens narrower than the 9:16 design, in proportion.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class CameraAutoFit : Behaviour
{
    private const float DesignRatio = 720f / 1280f;

    /// <summary>The view (orthographic size or field of view) at the design ratio and wider.</summary>
    public float cameraAdjust = 17.5f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        var ratio = (float)Graphics.ScreenWidth / Graphics.ScreenHeight;
        var view = MathF.Max(cameraAdjust, DesignRatio / ratio * cameraAdjust);
        if (camera.Orthographic) camera.OrthographicSize = view;
        else camera.FieldOfView = view;
    }
}
