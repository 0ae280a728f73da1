using Spectre.Console.Cli;
using Tarnvale.Automation;

var app = new CommandApp<AutomationCommand>();
app.Configure(config =>
{
    config.SetApplicationName("tarnvale-automation");
    config.PropagateExceptions();
});
try
{
    return app.Run(args);
}
catch (CommandAppException exception)
{
    // A mistake in the options: say what to fix, no stack trace.
    Console.Error.WriteLine(exception.Message);
    Console.Error.WriteLine("Run with --help for the operations and options.");
    return 2;
}
