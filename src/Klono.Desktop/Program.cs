using Klono.Desktop.Ads;
using Klono.Desktop.Commands;
using Klono.Desktop.Rendering;

namespace Klono.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // `klono check` also renders the art, which only the desktop can.
        CheckCommand.ExtraChecks.Add(SvgRenderCheck.Run);
        CheckCommand.ExtraChecks.Add(AdSetup.Check);
        return CommandLine.Run(args);
    }
}
