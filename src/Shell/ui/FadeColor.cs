/// <summary>The colour presets of a <see cref="FadeText"/> sweep.</summary>
public enum FadeColor
{
    Yellow = 0,
    Green = 1,
    Blue = 2,
    Pink = 3,
    Purple = 4,
    Orange = 5,
}
