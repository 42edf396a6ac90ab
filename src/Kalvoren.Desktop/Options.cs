/*
 * Turns the desktop host's command line into one immutable options record. Options are declared
 * once as static objects, and the static constructor attaches the rules for single values. Each
 * call to CreateRootCommand builds a new root command over those shared options and adds the rules
 * that concern several of them together. Invoke and TryParse both parse through that root. Only a
 * result without errors goes on to ToOptions, which reads the values into the record. A new option
 * therefore needs a declaration, a place in the root command's list and a line in ToOptions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Kalvoren.App;
using Kalvoren.Engine;

namespace Kalvoren.Desktop;

/// <summary>What one run of the desktop host was asked to do.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// These two sizes feed both the record's own defaults and the default text of --window, so a
    /// record made with new and an empty command line agree on 1280 by 720.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// The record accepts any number here. The range of 64 to 16384 is enforced by ParseWindowSize,
    /// so code that builds the record directly has to keep to it by itself.
    /// </summary>
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Stereo { get; init; }
    /// <summary>Frames to run before quitting; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Where the last frame is written as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Conflicts with the screenshot options are refused by the root command's validator, not by
    /// this record.
    /// </summary>
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Has to match the "note" default of --log-level, so that a record made with new logs like a
    /// run without that option.
    /// </summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Note;
    /// <summary>The scene to open instead of the first scene: a scene name, or "demo" for the renderer's own.</summary>
    public string? Scene { get; init; }
    /// <summary>VR platform for this session: cardboard (the default), daydream or gearvr.</summary>
    public string? Platform { get; init; }
    /// <summary>Display name of the language for this session; not stored.</summary>
    public string? Language { get; init; }
    /// <summary>Text size for this session (normal, large, largest); not stored.</summary>
    public TextSize? TextSize { get; init; }
    /// <summary>Dwell time of the fuse ring for this session, in seconds (1.5, 2 or 3); not stored.</summary>
    public float? DwellSeconds { get; init; }
    /// <summary>Palette for this session (standard, red-green, blue-yellow); not stored.</summary>
    public ColourVision? ColourVision { get; init; }
    /// <summary>
    /// Null when the option was not given. A value that came through the command line is an
    /// absolute http or https address, as are the two portal addresses below.
    /// </summary>
    public string? ApiUrl { get; init; }
    public string? PortalUrl { get; init; }
    public string? PortalFilesUrl { get; init; }
    public bool Offline { get; init; }
    public bool DumpStatistics { get; init; }
    /// <summary>Play the scenario by itself (the guided demo), round after round.</summary>
    public bool Demo { get; init; }
    /// <summary>Once the welcome screen has settled, a screenshot in every language, then quit.</summary>
    public bool ScreenshotsAllLanguages { get; init; }
    /// <summary>Where the layout audit writes its report; set, the run is the audit and nothing else.</summary>
    public string? AuditLayoutPath { get; init; }
    /// <summary>With the layout audit in a window: where a screenshot of each judged view goes.</summary>
    public string? AuditScreenshotsDir { get; init; }
}

/// <summary>The host's command line, turned into <see cref="DesktopOptions"/>.</summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// The default is given as text rather than as two numbers, so it takes the same way through
    /// ParseWindowSize as a typed size.
    /// </summary>
    private static readonly Option<string> WindowOption = new("--window")
    {
        Description = "Window size in pixels",
        HelpName = "WxH",
        DefaultValueFactory = _ => $"{DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}",
    };

    private static readonly Option<bool> FullscreenOption = new("--fullscreen")
    {
        Description = "Cover the whole screen (borderless)",
    };

    private static readonly Option<bool> StereoOption = new("--stereo")
    {
        Description = "Side-by-side view for both eyes with lens distortion, as a phone viewer shows it",
    };

    /// <summary>
    /// Nullable, so that leaving the option out stays distinct from any number. The parser that
    /// enforces a minimum of 1 is attached in the static constructor.
    /// </summary>
    private static readonly Option<int?> FramesOption = new("--frames")
    {
        Description = "Run this many frames, then quit",
        HelpName = "N",
    };

    private static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Write the last frame to this PNG file (folders are created)",
        HelpName = "PATH",
    };

    private static readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "No window: the world runs at a fixed step and nothing is drawn",
    };

    /// <summary>
    /// No default value is filled in here: without the option DataDir stays null, and the reader of
    /// the options has to choose the folder.
    /// </summary>
    private static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Folder for the app's own files (log, screenshots); default the XDG data folder",
        HelpName = "DIR",
    };

    /// <summary>
    /// Kept as text while parsing. The static constructor limits it to four words and ToOptions
    /// maps them to LogLevel.
    /// </summary>
    private static readonly Option<string> LogLevelOption = new("--log-level")
    {
        Description = "Lowest level printed to the console: debug (adds the renderer's figures), note, warning or error; the log file has every level",
        DefaultValueFactory = _ => "note",
    };

    private static readonly Option<string?> SceneOption = new("--scene")
    {
        Description = "Open this scene instead of the first one (e.g. VRInputTest, MainScene), or an operator scene: \"demo\" (the renderer's test scene), \"assets\" (every shipped picture), \"map-outlines\"",
        HelpName = "NAME",
    };

    private static readonly Option<string?> PlatformOption = new("--platform")
    {
        Description = "VR platform for this session: cardboard (default), daydream (emulated hand controller) or gearvr",
        HelpName = "NAME",
    };

    /// <summary>
    /// The names in this help text are written by hand, while the validator takes its names from
    /// AppLaunch. A change to the languages there has to be repeated here.
    /// </summary>
    private static readonly Option<string?> LanguageOption = new("--language")
    {
        Description = "Language for this session, not stored: English, Deutsch, Français or Español",
        HelpName = "NAME",
    };

    /// <summary>
    /// The words the option accepts are decided by LearnerSettings. The last argument only words
    /// the error message, so it has to be kept in step with that parser, as for --dwell and
    /// --palette.
    /// </summary>
    private static readonly Option<TextSize?> TextSizeOption = new("--text-size")
    {
        Description = "Text size for this session, not stored: normal, large (x1.25) or largest (x1.5)",
        HelpName = "SIZE",
        CustomParser = r => ParseChoice<TextSize>(r, "--text-size", LearnerSettings.TryParseTextSize, "normal, large or largest"),
    };

    private static readonly Option<float?> DwellOption = new("--dwell")
    {
        Description = "Seconds the fuse ring rests on a button before it clicks, for this session, not stored: 1.5, 2 or 3",
        HelpName = "SECONDS",
        CustomParser = r => ParseChoice<float>(r, "--dwell", LearnerSettings.TryParseDwellSeconds, "1.5, 2 or 3"),
    };

    private static readonly Option<ColourVision?> PaletteOption = new("--palette")
    {
        Description = "Colour palette for this session, not stored: standard, red-green or blue-yellow",
        HelpName = "NAME",
        CustomParser = r => ParseChoice<ColourVision>(r, "--palette", LearnerSettings.TryParseColourVision, "standard, red-green or blue-yellow"),
    };

    /// <summary>
    /// Func cannot describe an out parameter, so this delegate gives the TryParse methods of
    /// LearnerSettings a common shape to be passed in.
    /// </summary>
    private delegate bool ChoiceParser<T>(string text, out T value);

    /// <summary>
    /// Shared by the options with a fixed set of values. The struct constraint makes T? a real
    /// nullable, so null can stand for "no value". If the given parser refuses "huge" for
    /// --text-size, the message reads "--text-size: 'huge' is none of normal, large or largest".
    /// </summary>
    private static T? ParseChoice<T>(ArgumentResult r, string option, ChoiceParser<T> parse, string choices) where T : struct
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (token == null) r.AddError($"{option}: a value is missing ({choices})");
        else if (parse(token, out var value)) return value;
        else r.AddError($"{option}: '{token}' is none of {choices}");
        // Both error branches end here. The null is not mistaken for an option left out, because
        // the recorded error keeps the result from reaching ToOptions.
        return null;
    }

    private static readonly Option<string?> ApiUrlOption = new("--api-url")
    {
        Description = "Base address of the statistics data service (http or https)",
        HelpName = "URL",
    };

    private static readonly Option<string?> PortalUrlOption = new("--portal-url")
    {
        Description = "Address of the web portal's file-list page",
        HelpName = "URL",
    };

    private static readonly Option<string?> PortalFilesUrlOption = new("--portal-files-url")
    {
        Description = "Prefix of the portal's published file links",
        HelpName = "URL",
    };

    private static readonly Option<bool> OfflineOption = new("--offline")
    {
        Description = "Use the shipped data file and built-in statistics only; request nothing",
    };

    private static readonly Option<bool> DumpStatisticsOption = new("--dump-statistics")
    {
        Description = "After the statistics download, print every country record and the EU average as JSON and quit",
    };

    private static readonly Option<bool> DemoOption = new("--demo")
    {
        Description = "Guided demo: the scenario plays by itself, looked at and clicked as a person would (with --platform daydream pointed with the hand controller's laser and scrolled on its touchpad), round after round",
    };

    private static readonly Option<bool> ScreenshotsAllLanguagesOption = new("--screenshots-all-languages")
    {
        Description = "Once the welcome screen has settled, write a screenshot in every language (below Screenshots in the data folder), then quit",
    };

    private static readonly Option<string?> AuditLayoutOption = new("--audit-layout")
    {
        Description = "Play the whole scenario headless for every persona and language (or the --language given) at 1280x720 and 1920x1080, check every view for legibility (text size, contrast, clipping, overlap, target size, placement), write the report as JSON to REPORT, print a summary, and exit 1 on any violation",
        HelpName = "REPORT",
    };

    private static readonly Option<string?> AuditScreenshotsOption = new("--audit-screenshots")
    {
        Description = "With --audit-layout in a window: write the head camera's view of every judged state to DIR/<language>/<persona>/",
        HelpName = "DIR",
    };

    /// <summary>
    /// Runs once, after the static fields above are initialised, so the options exist by now. The
    /// rules belong here because the options are shared: added in CreateRootCommand, they would
    /// pile up with each call and report the same mistake several times.
    /// </summary>
    static DesktopCommandLine()
    {
        PlatformOption.AcceptOnlyFromAmong("cardboard", "daydream", "gearvr");
        // One rule serves all three addresses, and the message takes the option's name from the
        // token the user typed.
        foreach (var url in new[] { ApiUrlOption, PortalUrlOption, PortalFilesUrlOption })
            url.Validators.Add(r =>
            {
                var value = r.GetValueOrDefault<string?>();
                // Being absolute is not enough: on Unix a plain path such as /data parses as an
                // absolute file address, and the scheme test is what turns it away. A null value
                // fails TryCreate and ends in the same error.
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    r.AddError($"{r.IdentifierToken?.Value}: '{value}' is not an absolute http or https address");
            });
        LanguageOption.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>();
            if (!AppLaunch.IsLanguageName(value))
                r.AddError($"--language: '{value}' is none of {string.Join(", ", AppLaunch.LanguageNames)}");
        });
        // The lambda drops the parsed size, as Check only cares whether parsing throws. ToOptions
        // parses the text again to get the numbers.
        WindowOption.Validators.Add(r => Check(r, t => ParseWindowSize(t)));
        // Parsed here, so that a wrong value is named in the option's words, not in the runtime's types.
        FramesOption.CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (token == null) r.AddError("--frames: N is missing");
            else if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) r.AddError($"--frames: '{token}' is not a whole number");
            else if (n < 1) r.AddError("--frames: N must be at least 1");
            else return n;
            return null;
        };
        // Empty text is not null, and the root command's checks take any non-null path as given,
        // so a blank one is refused here. An option left out is not validated, which keeps null
        // for "no screenshot".
        ScreenshotOption.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--screenshot: PATH is empty");
        });
        AuditLayoutOption.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--audit-layout: REPORT is empty");
        });
        DataDirOption.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--data-dir: DIR is empty");
        });
        // The same words appear in the switch in ToOptions. A word added only here would be
        // accepted and then logged at Note.
        LogLevelOption.AcceptOnlyFromAmong("debug", "note", "warning", "error");
    }

    /// <summary>The root command; <paramref name="run"/> receives the options once they parse.</summary>
    public static RootCommand CreateRootCommand(Func<DesktopOptions, int> run)
    {
        var root = new RootCommand("Kalvoren: an educational VR experience on a 3D map of Europe, in a desktop window.")
        {
            WindowOption, FullscreenOption, StereoOption, FramesOption, ScreenshotOption, HeadlessOption, DataDirOption, LogLevelOption,
            SceneOption, PlatformOption, LanguageOption, TextSizeOption, DwellOption, PaletteOption, ApiUrlOption, PortalUrlOption, PortalFilesUrlOption, OfflineOption, DumpStatisticsOption,
            DemoOption, ScreenshotsAllLanguagesOption, AuditLayoutOption, AuditScreenshotsOption,
        };
        // These rules compare options with each other, so they sit on the command. They are added
        // on each call because the root is new each time, unlike the options.
        root.Validators.Add(r =>
        {
            // A screenshot is read back from the rendered image, which a headless run never makes.
            if (r.GetValue(HeadlessOption) && r.GetValue(ScreenshotOption) != null)
                r.AddError("--screenshot needs a window; it cannot be combined with --headless");
            // Two conditions share one message: --audit-screenshots is refused without
            // --audit-layout, and also with it when --headless is given.
            if (r.GetValue(AuditScreenshotsOption) != null && (r.GetValue(AuditLayoutOption) == null || r.GetValue(HeadlessOption)))
                r.AddError("--audit-screenshots needs --audit-layout in a window (without --headless)");
            if (r.GetValue(HeadlessOption) && r.GetValue(ScreenshotsAllLanguagesOption))
                r.AddError("--screenshots-all-languages needs a window; it cannot be combined with --headless");
            // The demo would walk away from the welcome screen the screenshots show.
            if (r.GetValue(DemoOption) && r.GetValue(ScreenshotsAllLanguagesOption))
                r.AddError("--screenshots-all-languages and --demo cannot be combined");
        });
        // Nothing runs while parsing. The action fires when the result is invoked, and the number
        // returned by run becomes the exit code.
        root.SetAction(result => run(ToOptions(result)));
        return root;
    }

    /// <summary>
    /// Runs <paramref name="run"/> with the options of <paramref name="args"/>. A command line that
    /// does not parse is one line on the error stream, with the hint to the help, and exit code 1.
    /// </summary>
    public static int Invoke(string[] args, Func<DesktopOptions, int> run)
    {
        var result = CreateRootCommand(run).Parse(args);
        if (result.Errors.Count == 0) return result.Invoke();
        // Only the first error is worded, the rest are counted: three errors print the first one
        // followed by "(and 2 more)". The run callback is not called on this path.
        var first = Plain(result.Errors[0].Message);
        var more = result.Errors.Count > 1 ? $" (and {result.Errors.Count - 1} more)" : "";
        Console.Error.WriteLine($"[error] {first}{more}; --help lists the options");
        return ExitUsage;
    }

    /// <summary>The exit code of a command line that cannot be run as given.</summary>
    public const int ExitUsage = 1;

    // The parser's own wording for a value of the wrong type names the runtime's types.
    private static string Plain(string message)
    {
        // A message such as "Cannot parse argument 'abc' for option '--x' as expected type ..."
        // becomes "--x: 'abc' is not a valid value". Other messages keep their wording. Final full
        // stops are cut because Invoke continues the line with a semicolon.
        var typed = System.Text.RegularExpressions.Regex.Match(message, "^Cannot parse argument '(.*)' for option '(.*)' as expected type");
        return (typed.Success ? $"{typed.Groups[2].Value}: '{typed.Groups[1].Value}' is not a valid value" : message.Trim()).TrimEnd('.');
    }

    /// <summary>Parses a command line; on failure <paramref name="errors"/> says why.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out IReadOnlyList<string> errors)
    {
        // The callback is only a placeholder, since the result is parsed but not invoked.
        var result = CreateRootCommand(_ => 0).Parse(args);
        errors = result.Errors.Select(e => e.Message).ToList();
        // On failure the caller gets a record of defaults, not null. ToOptions is skipped then,
        // because a bad window size would make it throw. The errors keep the parser's wording,
        // without the rewriting Invoke does.
        options = errors.Count == 0 ? ToOptions(result) : new DesktopOptions();
        return errors.Count == 0;
    }

    /// <summary>
    /// Expects a result without errors, as both callers ensure.
    /// </summary>
    private static DesktopOptions ToOptions(ParseResult result)
    {
        var (width, height) = ParseWindowSize(result.GetValue(WindowOption) ?? "");
        return new DesktopOptions
        {
            WindowWidth = width,
            WindowHeight = height,
            Fullscreen = result.GetValue(FullscreenOption),
            Stereo = result.GetValue(StereoOption),
            Frames = result.GetValue(FramesOption),
            ScreenshotPath = result.GetValue(ScreenshotOption),
            Headless = result.GetValue(HeadlessOption),
            DataDir = result.GetValue(DataDirOption),
            LogLevel = (result.GetValue(LogLevelOption) ?? "note") switch
            {
                "debug" => LogLevel.Debug,
                "warning" => LogLevel.Warning,
                "error" => LogLevel.Error,
                _ => LogLevel.Note,
            },
            Scene = result.GetValue(SceneOption),
            Platform = result.GetValue(PlatformOption),
            Language = result.GetValue(LanguageOption),
            TextSize = result.GetValue(TextSizeOption),
            DwellSeconds = result.GetValue(DwellOption),
            ColourVision = result.GetValue(PaletteOption),
            ApiUrl = result.GetValue(ApiUrlOption),
            PortalUrl = result.GetValue(PortalUrlOption),
            PortalFilesUrl = result.GetValue(PortalFilesUrlOption),
            Offline = result.GetValue(OfflineOption),
            DumpStatistics = result.GetValue(DumpStatisticsOption),
            Demo = result.GetValue(DemoOption),
            ScreenshotsAllLanguages = result.GetValue(ScreenshotsAllLanguagesOption),
            AuditLayoutPath = result.GetValue(AuditLayoutOption),
            AuditScreenshotsDir = result.GetValue(AuditScreenshotsOption),
        };
    }

    /// <summary>"1280x720" (also with "X" or "×"); each side from 64 to 16384 pixels.</summary>
    public static (int Width, int Height) ParseWindowSize(string text)
    {
        // Blanks around the whole text are trimmed, but NumberStyles.None refuses signs and blanks
        // within it: " 800x600 " passes, "800 x 600" and "-800x600" do not. "800" gives one part
        // and "1x2x3" three, so both fail on the count.
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new FormatException($"'{text}' is not WIDTHxHEIGHT, e.g. 1280x720");
        // Both limits are allowed themselves: 64x16384 passes, 63x720 does not.
        if (w is < 64 or > 16384 || h is < 64 or > 16384)
            throw new FormatException($"'{text}': each side must be from 64 to 16384 pixels");
        return (w, h);
    }

    /// <summary>
    /// Turns the exception of a parse method into a parser error, so "--window 800" reads
    /// "--window: '800' is not WIDTHxHEIGHT, e.g. 1280x720". Only FormatException is caught, so a
    /// parse method passed here has to report bad input with that type. A default value brings no
    /// tokens and is not checked.
    /// </summary>
    private static void Check(OptionResult result, Action<string> parse)
    {
        foreach (var token in result.Tokens)
        {
            try
            {
                parse(token.Value);
            }
            catch (FormatException e)
            {
                result.AddError($"{result.IdentifierToken?.Value}: {e.Message}");
            }
        }
    }
}
