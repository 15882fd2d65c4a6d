/*
 * Marks the start of the run, then returns the command line's result as exit code.
 */
using Klono.Desktop.Commands;
using Klono.Desktop.Host;

namespace Klono.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        return CommandLine.Run(args);
    }
}
