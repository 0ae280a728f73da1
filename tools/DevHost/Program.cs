/*
 * Runs the app with development-run hooks and returns its result as the exit code.
 */
using Tarnvale.App;
using Tarnvale.DevHost;

return TarnvaleApp.Run(args, new DevelopmentRun());
