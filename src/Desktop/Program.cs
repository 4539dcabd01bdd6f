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
if (options.Headless) return GameHost.RunHeadless(options);
return DesktopGame.Run(options);
