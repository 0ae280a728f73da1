using Spectre.Console.Cli;
using Tarnvale.App;
using Tarnvale.Content.Terminal;

var app = new CommandApp<RunCommand>();
app.Configure(config =>
{
    config.SetApplicationName("tarnvale");
    // A misspelt option (--headles) is refused rather than ignored.
    config.UseStrictParsing();
    config.PropagateExceptions();
});
try
{
    if (OptionValues.MissingValue([typeof(RunSettings)], args) is { } missing) throw new UsageException(missing);
    return app.Run(args);
}
catch (Exception exception) when (exception is CommandAppException or UsageException)
{
    Console.Error.WriteLine($"tarnvale: {exception.Message}");
    if (exception is CommandAppException) Console.Error.WriteLine("Run `tarnvale --help` for the options.");
    return UsageException.ExitCode;
}
