using Megastomp.Desktop;
using Megastomp.Game;

var parse = LaunchOptions.Parse(args);
if (parse.Options is not { } options)
{
    Console.Error.WriteLine(parse.Error);
    return parse.ExitCode;
}
if (DataPaths.Problem(options) is { } badDataDir)
{
    Console.Error.WriteLine(badDataDir);
    return LaunchParse.BadUsageExitCode;
}
// Caught from here on: a kill during start-up still ends the game as if quit.
using var signals = new StopSignals();
if (options.Headless) return GameHost.RunHeadless(options, signals);
return DesktopGame.Run(options, signals);
