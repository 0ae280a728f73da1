using Spectre.Console.Cli;
using Tarnvale.App;

var app = new CommandApp<RunCommand>();
app.Configure(config =>
{
    config.SetApplicationName("tarnvale");
    config.PropagateExceptions();
});
return app.Run(args);
