namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>The design resolution: a 720x1280 portrait phone screen.</summary>
    public const int DesignWidth = 720;

    /// <summary>The design resolution's height.</summary>
    public const int DesignHeight = 1280;

    public string Title { get; init; } = "Tarnvale";

    /// <summary>Drawable width in pixels; null scales the design size to fit the screen.</summary>
    public int? Width { get; init; }

    /// <summary>Drawable height in pixels; null scales the design size to fit the screen.</summary>
    public int? Height { get; init; }

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    public bool NeverSleep { get; init; } = true;

    /// <summary>Opens the window without showing it (screenshots on a display one does not want to disturb).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// The largest size with the design's aspect that fits <paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/> with a margin for the title bar and task bar, never above the design size.
    /// </summary>
    public static (int Width, int Height) FitDesign(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (DesignWidth, DesignHeight);
        var scale = Math.Min(1.0, Math.Min(screenWidth * 0.9 / DesignWidth, screenHeight * 0.9 / DesignHeight));
        return (Math.Max(1, (int)(DesignWidth * scale)), Math.Max(1, (int)(DesignHeight * scale)));
    }
}
