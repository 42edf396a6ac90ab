/*
 * Starts the built executable as a child process and judges it from outside, by its exit code and
 * the text it prints. Each test passes its arguments to DesktopApp.Run and reads the AppRun that
 * comes back, so no test depends on another. Exit code 0 stands for a clean run, 1 for a command
 * line that cannot be run and 2 for a missing display. Asserts on the exit code mostly carry the
 * whole run as their message, so that a failure shows what was printed.
 */
using Kalvoren.Desktop.OperatorScenes;
using Kalvoren.Desktop.Tests.Support;

namespace Kalvoren.Desktop.Tests;

/// <summary>Runs of the executable that need no window.</summary>
public sealed class ProcessTests
{
    // No display at all, and a display that nobody serves: both end with code 2 and one line of advice.
    [Theory]
    [InlineData(null)]
    [InlineData(":187")]
    public void Without_a_display_it_says_once_what_to_do_and_exits_with_2(string? display)
    {
        // For ":187" the socket looked for is /tmp/.X11-unix/X187. If it existed, a server might
        // answer and the case would prove nothing. The null case has no socket to look for.
        if (display != null) Assert.False(File.Exists($"/tmp/.X11-unix/X{display[1..]}"), "the test's unused display exists here");
        var run = DesktopApp.Run(display, "--frames", "5");
        Assert.True(run.ExitCode == 2, run.ToString());
        // Assert.Single fails on no line as well as on two, so advice printed twice or followed by
        // a stack trace is caught here.
        var line = Assert.Single(run.Lines);
        Assert.Contains("xvfb-run -a", line);
        Assert.Contains("desktop session", line);
        // Frames of a .NET stack trace begin with " at ".
        Assert.DoesNotContain(" at ", line);
    }

    [Fact]
    public void Headless_run_steps_the_world_and_quits_cleanly()
    {
        var run = DesktopApp.Run(null, "--scene", "demo", "--headless", "--frames", "10");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("after 10 headless frames", run.Stdout);
        Assert.Contains(QuitNote.Message, run.Stdout);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var run = DesktopApp.Run(null, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--window", "--fullscreen", "--stereo", "--frames", "--screenshot", "--headless", "--data-dir", "--log-level" })
            Assert.Contains(option, run.Stdout);
    }

    [Fact]
    public void The_default_run_starts_the_experience_in_the_session_language()
    {
        // The frame limit ends the run, and it must leave enough frames for the welcome state to
        // be entered.
        var run = DesktopApp.Run(null, "--headless", "--frames", "120", "--language", "Deutsch");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Using gaze pointer", run.Stdout);
        Assert.Contains("Entering state WelcomeState", run.Stdout);
        Assert.DoesNotContain("[error]", run.ToString());
    }

    [Fact]
    public void Daydream_runs_use_the_emulated_controller()
    {
        var run = DesktopApp.Run(null, "--headless", "--frames", "120", "--platform", "daydream");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Using controller", run.Stdout);
    }

    // Exit code 2 is for "no display"; a command line that cannot be run is 1, in one line that
    // names the option in its own words and points to the help, never the help itself.
    [Theory]
    [InlineData("--scene Nowhere", "--scene: no scene named 'Nowhere'", false)]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number", true)]
    [InlineData("--frames", "--frames", true)]
    [InlineData("--frames 0", "--frames: N must be at least 1", true)]
    [InlineData("--bogus", "'--bogus'", true)]
    [InlineData("--stereo maybe", "'maybe'", true)]
    [InlineData("--window 5 --log-level loud", "--window: '5' is not WIDTHxHEIGHT", true)]
    [InlineData("--language Klingon", "--language: 'Klingon' is none of", true)]
    public void A_usage_error_is_one_line_with_a_hint_and_exit_1(string args, string reason, bool hint)
    {
        // "--frames abc" becomes --headless, --frames, abc, while "--frames" alone comes last and
        // so has no value. With --headless in front, a missing display cannot be what ends the
        // run.
        var run = DesktopApp.Run(null, ["--headless", .. args.Split(' ')]);
        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(run.Lines);
        Assert.Contains(reason, line);
        if (hint) Assert.EndsWith("; --help lists the options", line);
        // An exception's or type's .NET name would show as "System." or, for a generic type, with
        // a backtick as in Nullable`1.
        Assert.DoesNotContain("System.", line);
        Assert.DoesNotContain("`", line);
        Assert.DoesNotContain("Usage:", run.Output);
    }

    [Fact]
    public void Dump_statistics_prints_every_record_as_json_and_quits()
    {
        var run = DesktopApp.Run(null, "--headless", "--frames", "2000", "--offline", "--dump-statistics");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Log lines may come before the JSON, so parsing starts at the first brace. Parse accepts
        // only white space after the document, so nothing may be logged behind it.
        var start = run.Stdout.IndexOf('{');
        Assert.True(start >= 0, run.ToString());
        using var doc = System.Text.Json.JsonDocument.Parse(run.Stdout[start..]);
        var text = doc.RootElement.GetRawText();
        // The quotes belong to the search, so a code has to be a whole JSON string and not part of
        // a longer word.
        foreach (var code in new[] { "\"DE\"", "\"EL\"", "\"UK\"", "\"LI\"" }) Assert.Contains(code, text);
    }
}
