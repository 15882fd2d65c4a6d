using Klono.Desktop.Commands;

namespace Klono.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        return CommandLine.Run(args);
    }
}
