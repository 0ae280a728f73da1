using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI;

/// <summary>
/// What a camera-space canvas needs of its camera: the pixels of the screen it draws into (origin
/// bottom-left, y up) and its depth among cameras. The scene render pipeline's camera implements it.
/// </summary>
public interface IUICamera
{
    /// <summary>The camera's name, for recordings and logs.</summary>
    string Name { get; }

    /// <summary>The screen pixels the camera draws into.</summary>
    Rect PixelRect { get; }

    /// <summary>Cameras draw by ascending depth; their canvases follow the same order.</summary>
    float Depth { get; }
}
