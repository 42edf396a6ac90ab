/*
 * Process entry point: the exit code is whatever DesktopCommandLine.Invoke returns, given
 * DesktopHost.Run as a delegate.
 */
namespace Kalvoren.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.Invoke(args, DesktopHost.Run);
}
