using Tarnvale.Engine.Raylib.Windowing;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// A test that needs a real window. Without a display it is skipped with the reason, except under
/// CI=true, where it runs (and fails loudly) because CI provides Xvfb.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = SkipReason();

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    internal static string? SkipReason()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
        return DisplayProbe.HasDisplay(out var reason) ? null : $"Needs a display: {reason}";
    }
}
