/*
 * Runs the desktop app as a child process and hands back its exit code and captured text.
 * DesktopApp finds the DLL once, StartInfo builds a command line and an isolated environment
 * around it, and Run starts the process, drains both output pipes and waits. A caller that needs a
 * different environment or time limit can change the result of StartInfo and pass it to the second
 * Run overload. A run that ends in time gives an AppRun whatever its exit code; one that does not
 * is killed and reported as a TimeoutException.
 */
using System.Diagnostics;
using System.Text;

namespace Kalvoren.Desktop.Tests.Support;

/// <summary>What a run of the executable printed and how it ended.</summary>
public sealed record AppRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>
    /// Standard error follows all of standard output, so the order of lines across the two says
    /// nothing about timing.
    /// </summary>
    public string Output => Stdout + Stderr;

    public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Starts the real desktop executable (the build output of src/Kalvoren.Desktop, through the
/// same dotnet host the tests run on) with a chosen environment.
/// </summary>
public static class DesktopApp
{
    /// <summary>
    /// The search runs on first use. A failure is cached too, so later reads throw the same
    /// exception without searching again.
    /// </summary>
    private static readonly Lazy<string> dll = new(FindDll);

    /// <summary>The Kalvoren.Desktop.dll to run.</summary>
    public static string Dll => dll.Value;

    /// <summary>Where the app's build output is (its assets are found from there).</summary>
    public static string OutputFolder => Path.GetDirectoryName(Dll)!;

    public static ProcessStartInfo StartInfo(string? display, string dllPath, params string[] args)
    {
        // Prefers the exact host named by the environment, and falls back to whichever dotnet the
        // PATH offers.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The DLL path has to come first: dotnet takes it as the program and passes what follows
        // to the app.
        info.ArgumentList.Add(dllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child inherits the test's environment, so display variables must be removed
        // explicitly. A null display leaves the app with neither Wayland nor X11 to connect to.
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        // Nothing of the developer's own data folder and settings is touched, and no two runs share a log file.
        var own = Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", Guid.NewGuid().ToString("N"));
        info.Environment["XDG_DATA_HOME"] = own;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(own, "config");
        return info;
    }

    public static AppRun Run(string? display, params string[] args) => Run(StartInfo(display, Dll, args));

    /// <summary>
    /// The limit is 30 seconds unless the caller gives another.
    /// </summary>
    public static AppRun Run(ProcessStartInfo info, TimeSpan? timeout = null)
    {
        using var p = new Process { StartInfo = info };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // The handlers run on other threads, hence the lock. Null data marks the end of the
        // stream, not an empty line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        // Both pipes are read while the app runs; a full pipe that nobody empties would block the
        // app and turn into a false timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            // Child processes are killed as well, since a survivor could keep the pipes open and
            // hold up the wait below.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The app did not end in time.\n{stdout}\n{stderr}");
        }
        // The timed wait can return before the last output has been delivered; this one also waits
        // for the end of both streams.
        p.WaitForExit();
        return new AppRun(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Takes framework and configuration from the last two folder names of the test output, so a
    /// Release test run looks for a Release app. It then climbs to the root, trying the src path at
    /// each level.
    /// </summary>
    private static string FindDll()
    {
        // tests/Kalvoren.Desktop.Tests/bin/<Configuration>/<framework>/ → src/Kalvoren.Desktop/bin/<Configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Kalvoren.Desktop", "bin", configuration, framework, "Kalvoren.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        // Reached only when no ancestor holds the build output: a copy beside the tests is
        // accepted last.
        var copied = Path.Combine(here.FullName, "Kalvoren.Desktop.dll");
        if (File.Exists(copied)) return copied;
        throw new FileNotFoundException("The desktop app's build output was not found next to the tests or in src/Kalvoren.Desktop/bin.");
    }
}
