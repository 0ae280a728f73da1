/*
 * Runs the app with no content rebuilding or watching; its result becomes the exit code.
 */
using Tarnvale.App;

return TarnvaleApp.Run(args, new PlayerRun());
