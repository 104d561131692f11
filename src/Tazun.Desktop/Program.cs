/*
 * Runs the desktop app from its command line; arguments or options that yield no result end with
 * exit code 2.
 */
using System.CommandLine;
using Tazun.Desktop;

var commandLine = new DesktopCommandLine(DesktopCommandLine.GameDescription);
ParseResult? parsed = commandLine.Parse(args);
if (parsed is null)
{
    return 2;
}

commandLine.Root.SetAction(result => commandLine.GetOptions(result) is { } options ? DesktopApp.Run(options) : 2);
return parsed.Invoke();
