using Tarnvale.Engine.Render;

/// <summary>Device pixels of the platform layer in the 720-unit-wide design's units.</summary>
internal static class NotchLayout
{
    private const double DesignWidth = 720.0;

    /// <summary>trunc(720 / screen width × <paramref name="pixels"/>), in double precision.</summary>
    public static int DesignUnits(int pixels) => (int)Math.Truncate(DesignWidth / Graphics.ScreenWidth * pixels);
}
