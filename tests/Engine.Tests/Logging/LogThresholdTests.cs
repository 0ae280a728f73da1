/*
 * Checks which log lines pass the threshold, per level and per area, and that a rejected line
 * never formats its arguments. Tests that change the threshold build it from text with Parse,
 * assign it to the static Log.Threshold, log through Log and read the result from the captured
 * log. CountsFormatting goes into the interpolated strings as a probe. The parsing tests look only
 * at the LogThreshold value or its error text and leave the static one alone.
 */
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Tests.Logging;

/// <summary>
/// The threshold is process-wide and other classes run beside this one, so these tests only ever let
/// more through than the default (never less), except for the Lua area, which no engine code writes to,
/// and put the default back.
/// </summary>
public sealed class LogThresholdTests : IDisposable
{
    private readonly CapturedLog log = new();

    private sealed class CountsFormatting
    {
        /// <summary>
        /// Rises with each ToString call, so it shows whether an interpolated argument was really
        /// formatted.
        /// </summary>
        public int Count { get; private set; }

        public override string ToString()
        {
            Count++;
            return "formatted";
        }
    }

    [Fact]
    public void Debug_and_verbose_lines_are_off_by_default_and_cost_no_formatting_while_off()
    {
        var costly = new CountsFormatting();
        Log.Debug(LogArea.Render, $"frame {costly}");
        Log.Verbose(LogArea.Render, $"frame {costly}");
        // Zero is possible only because the log call decides before the argument is formatted.
        // With a plain string parameter, the text would be built before the call.
        Assert.Equal(0, costly.Count);
        Assert.Empty(log.Containing("frame formatted"));
        Assert.True(Log.IsEnabled(LogLevel.Log, LogArea.Render));
    }

    [Fact]
    public void An_area_opened_to_debug_writes_its_debug_lines_with_the_area_and_others_stay_quiet()
    {
        Log.Threshold = Parse("log,telemetry=debug");
        var costly = new CountsFormatting();
        Log.Debug(LogArea.Telemetry, $"queued {costly} {42}");
        Log.Verbose(LogArea.Telemetry, $"queued {costly} verbose");
        Log.Debug(LogArea.HotUpdate, $"queued {costly} elsewhere");

        var line = Assert.Single(log.Containing("queued formatted"));
        Assert.Equal((LogLevel.Debug, LogArea.Telemetry, "queued formatted 42"), (line.Level, line.Area, line.Message));
        // Only the Telemetry debug line was formatted: verbose lies below that area's debug
        // minimum, and HotUpdate has no override, so it falls back to log.
        Assert.Equal(1, costly.Count);
        Assert.Contains("[Debug Telemetry] queued formatted 42", LogFormatter.Format(line), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_of_every_level_below_their_areas_minimum_cost_no_formatting()
    {
        Log.Threshold = Parse("log,lua=error");
        var costly = new CountsFormatting();
        Log.Info(LogArea.Lua, $"quiet {costly}");
        Log.Warning(LogArea.Lua, $"quiet {costly}");
        Log.Debug(LogArea.Lua, $"quiet {costly}");
        Log.Error(LogArea.Lua, $"heard {costly}");
        Log.Info(LogArea.Render, $"heard {costly} elsewhere");
        Log.Warning($"heard {costly} in no area");

        // The three heard lines are the Lua error, the Render line and the one without an area.
        // The three quiet Lua lines, a warning among them, add nothing.
        Assert.Equal(3, costly.Count);
        Assert.Empty(log.Containing("quiet"));
        // The expected list is in write order, and a line logged without an area arrives under
        // General.
        Assert.Equal(
            [(LogLevel.Error, LogArea.Lua, "heard formatted"), (LogLevel.Log, LogArea.Render, "heard formatted elsewhere"), (LogLevel.Warning, LogArea.General, "heard formatted in no area")],
            log.Containing("heard formatted").Select(e => (e.Level, e.Area, e.Message)));
    }

    /// <summary>
    /// Entries are separated by commas, with optional spaces. A bare level sets the overall minimum
    /// and may come before or after an override, as in "hotupdate=error,verbose". "INFO" reads as
    /// LogLevel.Log.
    /// </summary>
    [Theory]
    [InlineData("debug", LogLevel.Debug, LogArea.Net, LogLevel.Debug)]
    [InlineData("INFO", LogLevel.Log, LogArea.Net, LogLevel.Log)]
    [InlineData("warning, net=verbose", LogLevel.Warning, LogArea.Net, LogLevel.Verbose)]
    [InlineData("hotupdate=error,verbose", LogLevel.Verbose, LogArea.HotUpdate, LogLevel.Error)]
    [InlineData("", LogLevel.Log, LogArea.Lua, LogLevel.Log)]
    public void Levels_and_area_overrides_read_in_any_case(string text, LogLevel minimum, LogArea area, LogLevel forArea)
    {
        var threshold = Parse(text);
        Assert.Equal((minimum, forArea), (threshold.Minimum, threshold.MinimumFor(area)));
    }

    /// <summary>
    /// A number is refused although Enum.TryParse would accept "2". In "net=" the area is valid, so
    /// the error names the missing level.
    /// </summary>
    [Theory]
    [InlineData("loud", "'loud' is not a log level")]
    [InlineData("2", "'2' is not a log level")]
    [InlineData("disk=debug", "'disk' is not a log area")]
    [InlineData("net=", "'' is not a log level")]
    public void A_threshold_that_does_not_read_names_the_wrong_part(string text, string expected)
    {
        Assert.False(LogThreshold.TryParse(text, out _, out var error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    private static LogThreshold Parse(string text)
    {
        // The parser's error doubles as the assertion message, so a mistyped threshold in a test
        // explains itself.
        Assert.True(LogThreshold.TryParse(text, out var threshold, out var error), error);
        return threshold;
    }

    public void Dispose()
    {
        // xUnit calls this after each test, failed ones included, so a changed threshold does not
        // leak into the next test.
        Log.Threshold = LogThreshold.Default;
        log.Dispose();
    }
}
