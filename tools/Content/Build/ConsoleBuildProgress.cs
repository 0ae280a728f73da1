using Spectre.Console;

namespace Tarnvale.Content.Build;

/// <summary>
/// Shows a build's stages on the terminal: a bar per stage when the output is a terminal, one line
/// per stage when it is piped into a log.
/// </summary>
public sealed class ConsoleBuildProgress(IAnsiConsole console, ProgressContext? context) : IBuildProgress
{
    private ProgressTask? task;

    public void BeginStage(string name, int steps)
    {
        if (task is not null) task.Value = task.MaxValue;
        if (context is null)
        {
            console.MarkupLineInterpolated($"[grey]{name}[/] ({steps})");
            return;
        }

        task = context.AddTask(name, maxValue: Math.Max(steps, 1));
        if (steps == 0) task.Value = 1;
    }

    public void Step(string item) => task?.Increment(1);

    /// <summary>Runs <paramref name="build"/> with progress shown on <paramref name="console"/>.</summary>
    public static T Run<T>(IAnsiConsole console, Func<IBuildProgress, T> build)
    {
        if (!console.Profile.Capabilities.Interactive) return build(new ConsoleBuildProgress(console, null));
        return console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var progress = new ConsoleBuildProgress(console, ctx);
                var result = build(progress);
                progress.BeginStage("Done", 0);
                return result;
            });
    }
}
