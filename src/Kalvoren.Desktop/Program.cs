/*
 * Parses the arguments into a root command built around DesktopHost.Run and returns its exit code.
 */
namespace Kalvoren.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.CreateRootCommand(DesktopHost.Run).Parse(args).Invoke();
}
