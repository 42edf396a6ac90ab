/*
 * Runs the desktop program as a separate process and judges it by its exit code, its console lines
 * and the files it leaves. The first class gives it data folders that are unusable, full or
 * already in use; the second checks the user's settings after a demo and the way a signal ends a
 * run. Runs that end by themselves go through DesktopApp.Run. Where the program must stay alive,
 * the test starts a Process from DesktopApp.StartInfo, waits for a known output line before
 * acting, and kills what is left in a finally block.
 */
using System.Diagnostics;
using System.Text;
using Kalvoren.Desktop.OperatorScenes;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>The data folder as a careless user and a hostile machine give it: unusable, full, shared by two instances.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// Gives a path without creating it; tests that need something in the folder beforehand create
    /// it themselves.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "kalvoren-desktop-tests", "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// No display is passed, as a headless run needs none. The frame count ends the run and comes
    /// back in its closing line, which the tests look for.
    /// </summary>
    private static AppRun RunHeadless(string dataDir, int frames = 60) =>
        DesktopApp.Run(null, "--headless", "--offline", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir);

    /// <summary>
    /// Two of these are names for paths under a temporary root that is not known yet, so the test
    /// builds them; /dev/null is used as it stands.
    /// </summary>
    public static TheoryData<string> UnusableFolders() => new() { "file", "/dev/null", "below-a-file" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_is_one_error_and_exit_1(string kind)
    {
        var root = NewFolder();
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "file"), "");
        // "below-a-file" asks for a folder whose parent is an ordinary file, so it cannot be
        // created.
        var dataDir = kind switch
        {
            "file" => Path.Combine(root, "file"),
            "below-a-file" => Path.Combine(root, "file", "kalvoren"),
            _ => kind,
        };
        var run = RunHeadless(dataDir);
        Assert.True(run.ExitCode == 1, run.ToString());
        // Single covers the whole output: a stack trace or a second message would fail here.
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("[error] --data-dir: ", line);
        Assert.Contains(dataDir, line);
    }

    // A log file that answers every write with "no space left on device" (/dev/full) is a full disk.
    [SkippableFact]
    public void A_full_disk_under_the_data_folder_is_one_warning_and_the_run_goes_on_to_its_end()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var dataDir = NewFolder();
        Directory.CreateDirectory(dataDir);
        // The link takes the log file's name before the program starts, so the folder itself stays
        // usable and only writes to the log fail.
        File.CreateSymbolicLink(Path.Combine(dataDir, "kalvoren.log"), "/dev/full");
        var run = RunHeadless(dataDir, 120);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The log stays unwritable for all 120 frames, yet the warning may come only once.
        var warning = Assert.Single(run.Lines, l => l.StartsWith("[warning]", StringComparison.Ordinal));
        Assert.Contains("console only", warning);
        Assert.Contains("Entering state WelcomeState", run.Stdout);
        Assert.Contains("after 120 headless frames", run.Stdout);
        Assert.DoesNotContain("[error]", run.Output);
        // " at " marks the lines of a .NET stack trace.
        Assert.DoesNotContain(" at ", run.Output);
    }

    [SkippableFact]
    public void A_second_instance_on_the_same_data_folder_logs_to_its_own_file_and_says_so()
    {
        Skip.If(OperatingSystem.IsWindows(), "advisory locks are a Unix matter");
        var dataDir = NewFolder();
        // Without --frames this instance runs until it is killed, so it still uses the folder
        // while the second one runs.
        var first = DesktopApp.StartInfo(null, DesktopApp.Dll, "--headless", "--offline", "--data-dir", dataDir);
        using var running = new Process { StartInfo = first };
        var started = new TaskCompletionSource();
        // TrySetResult, unlike SetResult, does not throw if the line appears more than once.
        running.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Entering state WelcomeState", StringComparison.Ordinal) == true) started.TrySetResult(); };
        // The text is not needed, but the redirected error stream is read all the same: once its
        // pipe was full, the program would block on writing.
        running.ErrorDataReceived += (_, _) => { };
        running.Start();
        running.BeginOutputReadLine();
        running.BeginErrorReadLine();
        try
        {
            // The second instance may start only when the first is well under way, or it could
            // find the folder free.
            Assert.True(started.Task.Wait(TimeSpan.FromSeconds(30)), "the first instance did not start");
            var second = RunHeadless(dataDir);
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains($"Another instance uses the data folder {dataDir}; this one logs to kalvoren.2.log", second.Stdout);

            // The second instance has ended by now, so its log is complete; the first is still
            // running while its log is read.
            var ownLog = File.ReadAllText(Path.Combine(dataDir, "kalvoren.2.log"), Encoding.UTF8);
            Assert.Contains("after 60 headless frames", ownLog);
            var firstLog = File.ReadAllText(Path.Combine(dataDir, "kalvoren.log"), Encoding.UTF8);
            Assert.Contains("Entering state WelcomeState", firstLog);
            // The second run's closing line must be in its own log alone, which shows that the two
            // did not mix.
            Assert.DoesNotContain("after 60 headless frames", firstLog);
        }
        finally
        {
            // Runs after a failed assertion too, as this instance would not end by itself. Waiting
            // makes sure it is gone before the test returns.
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
    }
}

/// <summary>How a run ends and what it leaves of the user's settings.</summary>
public sealed class SessionTests
{
    /// <summary>
    /// Takes the configuration folder from the environment the child process will get, not from the
    /// test's own, so the file prepared here is the one that run would use.
    /// </summary>
    private static string SettingsFile(System.Diagnostics.ProcessStartInfo info) =>
        Path.Combine(info.Environment["XDG_CONFIG_HOME"]!, "kalvoren", "settings.json");

    // The demo clicks the real language drop-down; none of it reaches the user's file. A language
    // given for the session is the one the demo plays in.
    [Theory]
    [InlineData(null)]
    [InlineData("Español")]
    public void The_demo_never_writes_the_users_settings_and_plays_in_the_session_language(string? language)
    {
        var args = new List<string> { "--headless", "--offline", "--demo", "--frames", "900" };
        if (language != null) args.AddRange(["--language", language]);
        var info = DesktopApp.StartInfo(null, DesktopApp.Dll, [.. args]);
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile(info))!);
        File.WriteAllText(SettingsFile(info), "{\"SavedLanguage\": \"Deutsch\"}");
        // The old date reveals a rewrite with the same content, which comparing the text alone
        // would miss.
        File.SetLastWriteTimeUtc(SettingsFile(info), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        var run = DesktopApp.Run(info, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Entering state CharacterChoiceState", run.Stdout);
        // Without a session language the demo must have switched at least once; otherwise an
        // untouched file would prove nothing. With one given, it must not switch at all.
        var switched = run.Lines.Where(l => l.StartsWith("Demo: language ", StringComparison.Ordinal)).ToList();
        if (language == null) Assert.NotEmpty(switched);
        else
        {
            Assert.Contains("Language for this session: " + language, run.Lines);
            Assert.Empty(switched);
        }
        Assert.Equal("{\"SavedLanguage\": \"Deutsch\"}", File.ReadAllText(SettingsFile(info)));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(SettingsFile(info)));
    }

    // A closed terminal (SIGHUP) ends the run as SIGTERM and Ctrl+C do: through the quit hooks, exit 0.
    [SkippableTheory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void A_hang_up_ends_the_run_cleanly(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "signals are a Unix matter");
        // No frame count is given, so the signal is what has to end the run.
        var info = DesktopApp.StartInfo(null, DesktopApp.Dll, "--headless", "--scene", "demo");
        using var app = new System.Diagnostics.Process { StartInfo = info };
        var started = new TaskCompletionSource();
        // Both output handlers append to this, and they can run on different threads at once,
        // hence the locks.
        var output = new System.Text.StringBuilder();
        app.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("Kalvoren started headless", StringComparison.Ordinal)) started.TrySetResult();
        };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            Assert.True(started.Task.Wait(TimeSpan.FromSeconds(30)), "the app did not start");
            // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
            // sends the signal under test.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end");
            // The wait with a timeout can return before all redirected output has been handled.
            // This one also waits for the end of both streams, so the checks below see the last
            // lines.
            app.WaitForExit();
            // A process that dies from an unhandled signal would give 128 plus its number, such as
            // 129 for HUP or 143 for TERM.
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}\n{output}");
            Assert.Contains(QuitNote.Message, output.ToString());
            Assert.Contains("Kalvoren stopped after", output.ToString());
        }
        finally
        {
            // Still running here means an earlier step failed or timed out.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }
}
