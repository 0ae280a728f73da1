namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>Needs a real window: skipped without a display, except under CI=true, whose Xvfb must work.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "Needs a display (DISPLAY is not set); run under xvfb-run.";
    }
}
