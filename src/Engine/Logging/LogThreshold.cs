using System.Globalization;

namespace Tarnvale.Engine.Logging;

/// <summary>
/// The minimum level of the log, overall and per area: "debug" lets Debug lines and above through
/// everywhere, "warning,net=verbose" keeps only warnings and errors except for the network, which
/// traces everything. Parsed from the profile's "LogLevel" and the <c>--log-level</c> option.
/// </summary>
public sealed record LogThreshold(LogLevel Minimum, IReadOnlyDictionary<LogArea, LogLevel> ByArea)
{
    /// <summary>What the log lets through when nothing was asked: the three levels the subsystems report at.</summary>
    public static LogThreshold Default { get; } = new(LogLevel.Log, new Dictionary<LogArea, LogLevel>());

    /// <summary>The minimum level for lines of <paramref name="area"/>.</summary>
    public LogLevel MinimumFor(LogArea area) => ByArea.TryGetValue(area, out var level) ? level : Minimum;

    /// <summary>Reads "LEVEL[,AREA=LEVEL...]" (names in any case); the error says what is wrong and what is allowed.</summary>
    public static bool TryParse(string text, out LogThreshold threshold, out string error)
    {
        threshold = Default;
        error = "";
        var minimum = LogLevel.Log;
        var byArea = new Dictionary<LogArea, LogLevel>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                if (!TryLevel(part, out minimum, out error)) return false;
                continue;
            }

            var areaName = part[..equals].Trim();
            if (!Enum.TryParse<LogArea>(areaName, ignoreCase: true, out var area) || !Enum.IsDefined(area) || int.TryParse(areaName, out _))
            {
                error = $"'{areaName}' is not a log area; use one of {string.Join(", ", Enum.GetNames<LogArea>()).ToLower(CultureInfo.InvariantCulture)}";
                return false;
            }

            if (!TryLevel(part[(equals + 1)..].Trim(), out var areaLevel, out error)) return false;
            byArea[area] = areaLevel;
        }

        threshold = new LogThreshold(minimum, byArea);
        return true;
    }

    private static bool TryLevel(string name, out LogLevel level, out string error)
    {
        error = "";
        if (name.Equals("info", StringComparison.OrdinalIgnoreCase)) name = nameof(LogLevel.Log);
        if (Enum.TryParse(name, ignoreCase: true, out level) && Enum.IsDefined(level) && !int.TryParse(name, out _)) return true;
        error = $"'{name}' is not a log level; use verbose, debug, log (or info), warning or error";
        return false;
    }
}
