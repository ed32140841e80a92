/*
 * Runs DesktopRunner from the callback of DesktopCommandLine.Invoke, whose result becomes the exit
 * code.
 */
namespace Zendra.Desktop;

internal static class Program
{
    private static int Main(string[] args) => DesktopCommandLine.Invoke(args, options => new DesktopRunner(options).Run());
}
