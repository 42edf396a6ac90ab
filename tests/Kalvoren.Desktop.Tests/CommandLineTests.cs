/*
 * Checks how DesktopCommandLine.TryParse turns arguments into DesktopOptions or into a list of
 * errors, without starting the program. The tests write a command line as one string and split it
 * at spaces, so no value here can contain one. Where parsing must succeed, the errors become the
 * assertion's message, so an unexpected refusal shows its reason. Where it must fail, a fragment
 * of the reason is looked for among the errors.
 */
using Kalvoren.App;

namespace Kalvoren.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_mean_an_interactive_window_of_the_default_size()
    {
        Assert.True(DesktopCommandLine.TryParse([], out var o, out var errors), string.Join("; ", errors));
        // This passes only if DesktopOptions compares by value, and it catches a parser that
        // changes an option nobody gave.
        Assert.Equal(new DesktopOptions(), o);
        // The comparison above would still hold if the default size changed; these numbers pin it.
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The separator may be x or X, and 64 is the smallest side accepted.
    /// </summary>
    [Theory]
    [InlineData("--window 800x600", 800, 600)]
    [InlineData("--window 1920X1080", 1920, 1080)]
    [InlineData("--window 64x64", 64, 64)]
    public void Window_sizes_parse(string args, int width, int height)
    {
        Assert.True(DesktopCommandLine.TryParse(args.Split(' '), out var o, out var errors), string.Join("; ", errors));
        Assert.Equal((width, height), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Every_option_reaches_the_options()
    {
        // --headless is left out because it cannot be combined with --screenshot; the test checks
        // that it stays off.
        var args = "--fullscreen --stereo --frames 30 --screenshot shots/a.png --data-dir /tmp/k --log-level warning".Split(' ');
        Assert.True(DesktopCommandLine.TryParse(args, out var o, out var errors), string.Join("; ", errors));
        Assert.True(o.Fullscreen && o.Stereo && !o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal("shots/a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/k", o.DataDir);
        Assert.Equal(Kalvoren.Engine.LogLevel.Warning, o.LogLevel);
    }

    /// <summary>
    /// The empty row gives the level that applies without the option, Note.
    /// </summary>
    [Theory]
    [InlineData("", Kalvoren.Engine.LogLevel.Note)]
    [InlineData("--log-level debug", Kalvoren.Engine.LogLevel.Debug)]
    [InlineData("--log-level note", Kalvoren.Engine.LogLevel.Note)]
    [InlineData("--log-level error", Kalvoren.Engine.LogLevel.Error)]
    public void The_log_level_names_the_lowest_level_on_the_console(string args, Kalvoren.Engine.LogLevel expected)
    {
        // Splitting an empty string yields one empty entry, which would reach the parser as an
        // argument. Removing empty entries makes it a command line with no arguments.
        Assert.True(DesktopCommandLine.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var errors), string.Join("; ", errors));
        Assert.Equal(expected, o.LogLevel);
    }

    /// <summary>
    /// The rows tell apart a value that cannot be read and one that can be but is not allowed. 12x5
    /// is a size outside the range, while -5x100 is refused as not being a size at all. A dwell of
    /// 2.5 is a number but not one of the choices. The ftp address is absolute with the wrong
    /// scheme; the portal address is not absolute.
    /// </summary>
    [Theory]
    [InlineData("--window 12x5", "64 to 16384")]
    [InlineData("--window 1280", "WIDTHxHEIGHT")]
    [InlineData("--window -5x100", "WIDTHxHEIGHT")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames many", "many")]
    [InlineData("--headless --screenshot x.png", "cannot be combined")]
    [InlineData("--log-level loud", "loud")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--platform oculus", "oculus")]
    [InlineData("--language Klingon", "none of English, Deutsch, Français, Español")]
    [InlineData("--api-url ftp://host/x/", "not an absolute http or https address")]
    [InlineData("--portal-url statistics/portal", "not an absolute http or https address")]
    [InlineData("--text-size huge", "'huge' is none of normal, large or largest")]
    [InlineData("--text-size 1.5", "'1.5' is none of normal, large or largest")]
    [InlineData("--dwell 2.5", "'2.5' is none of 1.5, 2 or 3")]
    [InlineData("--dwell 1,5", "'1,5' is none of 1.5, 2 or 3")]
    [InlineData("--dwell -3", "none of 1.5, 2 or 3")]
    [InlineData("--palette sepia", "'sepia' is none of standard, red-green or blue-yellow")]
    [InlineData("--palette redgreen", "'redgreen' is none of standard, red-green or blue-yellow")]
    public void Bad_command_lines_are_refused_with_the_reason(string args, string reason)
    {
        Assert.False(DesktopCommandLine.TryParse(args.Split(' '), out _, out var errors));
        // One matching error is enough, so the parser may report others beside it.
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for an option not given, which must stay distinct from asking for the default:
    /// "--palette standard" gives Standard, not null. The rows also show that case is ignored and
    /// that a dwell time may end in s.
    /// </summary>
    public static TheoryData<string, TextSize?, float?, ColourVision?> LearnerChoices() => new()
    {
        { "", null, null, null },
        { "--text-size largest", TextSize.Largest, null, null },
        { "--text-size LARGE --dwell 1.5", TextSize.Large, 1.5f, null },
        { "--dwell 2s --palette red-green", null, 2f, ColourVision.RedGreen },
        { "--palette Blue-Yellow --text-size normal --dwell 3", TextSize.Normal, 3f, ColourVision.BlueYellow },
        { "--palette standard", null, null, ColourVision.Standard },
    };

    [Theory]
    [MemberData(nameof(LearnerChoices))]
    public void Text_size_dwell_time_and_palette_for_the_session_reach_the_options(string args, TextSize? size, float? dwell, ColourVision? palette)
    {
        Assert.True(DesktopCommandLine.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var errors), string.Join("; ", errors));
        // Comparing all three together also shows that giving one choice leaves the others unset.
        Assert.Equal((size, dwell, palette), (o.TextSize, o.DwellSeconds, o.ColourVision));
    }

    [Fact]
    public void Session_choices_reach_the_options()
    {
        var args = ("--scene VRInputTest --platform daydream --language francais --api-url http://127.0.0.1:5080/api/ "
            + "--portal-url http://127.0.0.1:5080/portal/files --portal-files-url http://127.0.0.1:5080/system/files/ --offline --dump-statistics").Split(' ');
        Assert.True(DesktopCommandLine.TryParse(args, out var o, out var errors), string.Join("; ", errors));
        Assert.Equal("VRInputTest", o.Scene);
        Assert.Equal("daydream", o.Platform);
        // The language is kept as typed: francais is accepted here without being turned into
        // Français.
        Assert.Equal("francais", o.Language);
        // The final slash of the address must survive parsing.
        Assert.Equal("http://127.0.0.1:5080/api/", o.ApiUrl);
        Assert.Equal("http://127.0.0.1:5080/portal/files", o.PortalUrl);
        Assert.Equal("http://127.0.0.1:5080/system/files/", o.PortalFilesUrl);
        Assert.True(o.Offline && o.DumpStatistics);
    }
}
