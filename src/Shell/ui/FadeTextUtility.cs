using Tarnvale.Engine.Mathematics;

/// <summary>The colour presets of the highlight sweep, filled on the first lookup.</summary>
public static class FadeTextUtility
{
    private static readonly Dictionary<FadeColor, ColorPair> colorPresetDic = [];

    /// <summary>The preset of <paramref name="fadeColor"/>; a value outside the presets gives two all-zero colours.</summary>
    public static ColorPair GetColorPair(FadeColor fadeColor)
    {
        lock (colorPresetDic)
        {
            if (colorPresetDic.Count == 0) Fill();
            return colorPresetDic.TryGetValue(fadeColor, out var pair) ? pair : new ColorPair(default, default);
        }
    }

    private static void Fill()
    {
        Add(FadeColor.Yellow, (253, 185, 0), (253, 238, 53));
        Add(FadeColor.Green, (143, 239, 101), (213, 255, 103));
        Add(FadeColor.Blue, (19, 192, 251), (38, 248, 255));
        Add(FadeColor.Pink, (162, 149, 169), (232, 192, 251));
        Add(FadeColor.Purple, (234, 8, 226), (254, 109, 245));
        Add(FadeColor.Orange, (255, 98, 21), (255, 163, 25));
    }

    private static void Add(FadeColor key, (byte R, byte G, byte B) baseColor, (byte R, byte G, byte B) highlight) =>
        colorPresetDic[key] = new ColorPair(Color.FromBytes(baseColor.R, baseColor.G, baseColor.B), Color.FromBytes(highlight.R, highlight.G, highlight.B));
}
