using System.Runtime.InteropServices;

namespace Kalvoren.Desktop.Platform;

/// <summary>Turns Ctrl+C, SIGTERM and SIGHUP (the terminal closed) into a clean quit at the next frame boundary.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool raised;

    public QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    public bool Raised => raised;

    private void OnSignal(PosixSignalContext context)
    {
        // The quit hooks run on the main thread; a second signal ends the process the usual way.
        if (raised) return;
        context.Cancel = true;
        raised = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
