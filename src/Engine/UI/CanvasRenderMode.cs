namespace Tarnvale.Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, filling the screen.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>With its camera, filling the camera's viewport, in the camera's depth order.</summary>
    ScreenSpaceCamera = 1,
}
