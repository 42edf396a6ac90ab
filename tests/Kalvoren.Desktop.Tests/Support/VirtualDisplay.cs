using System.Diagnostics;

namespace Kalvoren.Desktop.Tests.Support;

/// <summary>
/// The X display the window tests open their windows on: the session's own when DISPLAY is
/// set, else an Xvfb server started here on a free display number (and stopped at the end).
/// When neither is possible, <see cref="SkipReason"/> says why and the window tests skip.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? xvfb;

    public VirtualDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            Display = own;
            return;
        }
        var server = FindOnPath("Xvfb");
        if (server == null)
        {
            SkipReason = "No display (DISPLAY is not set) and no Xvfb to start one: install xvfb (apt-get install xvfb) to run the window tests.";
            return;
        }
        for (var n = 90 + Environment.ProcessId % 50; n < 200 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(server, $":{n} -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && deadline.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                // Someone took the number in the meantime, or Xvfb cannot run here: try the next.
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            xvfb = p;
            Display = $":{n}";
        }
        if (Display == null) SkipReason = "Xvfb is installed but would not start a display.";
    }

    /// <summary>The DISPLAY value for the app under test; null when there is none.</summary>
    public string? Display { get; }
    public string? SkipReason { get; }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class SharedDisplay : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
