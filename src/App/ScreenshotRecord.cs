namespace Tarnvale.App;

/// <summary>Whether a screenshot run has saved a frame yet; shared by every capturing object of the run.</summary>
internal sealed class ScreenshotRecord
{
    public bool Saved { get; set; }
}
