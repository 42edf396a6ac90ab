using Kalvoren.Engine;

namespace Kalvoren.Desktop.Backends;

/// <summary>The devices the world talks to on the desktop: input, head pose and audio.</summary>
internal sealed class DesktopDevices : IDisposable
{
    public DesktopDevices(World world, bool hasWindow)
    {
    }

    public void Dispose()
    {
    }
}
