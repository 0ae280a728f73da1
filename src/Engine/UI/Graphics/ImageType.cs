namespace Tarnvale.Engine.UI.Graphics;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine pieces: corners kept, edges stretched along one axis, the centre along both.</summary>
    Sliced = 1,

    /// <summary>Only <see cref="UIImage.FillAmount"/> of the sprite, cut as <see cref="UIImage.FillMethod"/> says.</summary>
    Filled = 3,
}

/// <summary>How a filled image is cut.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}
