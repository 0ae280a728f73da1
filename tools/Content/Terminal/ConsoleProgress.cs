using LuaFramework;
using Spectre.Console;

namespace Tarnvale.Content.Terminal;

/// <summary>
/// Shows a progress bar for format work on big files. Small files and output that is not a terminal get
/// no bar, so scripted runs and logs stay clean.
/// </summary>
public static class ConsoleProgress
{
    /// <summary>Files from this size up get a progress bar.</summary>
    public const long BarThreshold = 16 * 1024 * 1024;

    /// <summary>Runs <paramref name="work"/>, passing it a reporter that drives a bar when one is shown.</summary>
    public static T Run<T>(string description, long size, Func<IProgressReporter?, T> work)
    {
        var console = AnsiConsole.Console;
        if (size < BarThreshold || !console.Profile.Capabilities.Interactive) return work(null);

        return console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask(description, maxValue: size);
                var result = work(new TaskReporter(task));
                task.Value = task.MaxValue;
                return result;
            });
    }

    private sealed class TaskReporter(ProgressTask task) : IProgressReporter
    {
        public void ReportProgress(string operation, long currentPosition, long total)
        {
            if (total > 0 && Math.Abs(total - task.MaxValue) > 0.5) task.MaxValue = total;
            // A delta can hold many small commands; moving the bar only by whole steps keeps reporting cheap.
            if (currentPosition - task.Value >= task.MaxValue / 200 || currentPosition >= total) task.Value = currentPosition;
        }
    }
}
