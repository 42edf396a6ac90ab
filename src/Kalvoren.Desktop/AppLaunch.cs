using Kalvoren.App;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tools;
using Kalvoren.Desktop.OperatorScenes;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.Desktop;

/// <summary>
/// Brings the application's scenes into a world and applies the session's choices (platform,
/// language, data-service addresses) before the first scene opens.
/// </summary>
internal static class AppLaunch
{
    public const string DemoSceneName = "demo";
    public const string AssetSheetSceneName = "assets";
    public const string MapOutlinesSceneName = "map-outlines";

    /// <summary>The host's own scenes for checking the renderer and the shipped content, by their --scene name.</summary>
    private static readonly Dictionary<string, Action<World>> HostScenes = new(StringComparer.OrdinalIgnoreCase)
    {
        [DemoSceneName] = DemoScene.Load,
        [AssetSheetSceneName] = AssetSheetScene.Load,
        [MapOutlinesSceneName] = MapOutlineScene.Load,
    };

    public static IReadOnlyList<string> LanguageNames => LocaLoader.LanguageNames;

    /// <summary>Whether a text names one of the four languages (case and accents aside).</summary>
    public static bool IsLanguageName(string? text) => text != null && LocaLoader.FindLanguage(text) != null;

    /// <summary>The language's own name for a text that names it (case and accents aside), else the text.</summary>
    public static string CanonicalLanguage(string text) => LocaLoader.FindLanguage(text) ?? text;

    /// <summary>The run's choices from the command line, as the application reads them.</summary>
    public static LaunchSession SessionFrom(DesktopOptions options) => new()
    {
        Platform = options.Platform != null && VrTargetPlatformMapping.TryParseOption(options.Platform, out var platform) ? platform : null,
        Language = options.Language,
        TextSize = options.TextSize,
        DwellSeconds = options.DwellSeconds,
        ColourVision = options.ColourVision,
        ApiUrl = options.ApiUrl,
        PortalUrl = options.PortalUrl,
        PortalFilesUrl = options.PortalFilesUrl,
        Offline = options.Offline,
        // The records go to standard output alone; notes would mix into the JSON (see Start).
        DumpStatisticsTo = options.DumpStatistics ? Console.Out : null,
        ScreenshotsAllLanguages = options.ScreenshotsAllLanguages,
    };

    /// <summary>Registers the scenes, puts the session into the world and opens the first scene (or
    /// the one asked for). Returns an error text when the options name something that does not exist.</summary>
    public static string? Start(World world, DesktopOptions options)
    {
        AppScenes.RegisterAll(world.Scenes);
        LaunchSession session;
        try
        {
            session = LaunchSession.StartIn(world, SessionFrom(options));
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        if (session.DumpStatisticsTo != null && Log.ConsoleLevel < LogLevel.Warning) Log.ConsoleLevel = LogLevel.Warning;
        if (session.TargetPlatform == VrTargetPlatform.GoogleDaydream)
            DesktopControllerEmulation.InstallIn(world);
        if (options.Demo) DemoAutopilot.Launch(world);

        var scene = options.Scene ?? AppScenes.FirstScene;
        if (HostScenes.TryGetValue(scene, out var loadHostScene))
        {
            loadHostScene(world);
            return null;
        }
        if (!world.Scenes.IsRegistered(scene))
            return $"--scene: no scene named '{scene}'";
        world.Scenes.LoadNow(scene, LoadSceneMode.Single);
        return null;
    }

    /// <summary>Why a run asked for the screenshots of every language failed: none when they were all
    /// asked for, or when the run did not ask for them.</summary>
    public static string? ScreenshotsFailure(LaunchSession session) =>
        !session.ScreenshotsAllLanguages ? null : session.ScreenshotsOutcome switch
        {
            ScreenshotHelper.SessionOutcome.Written => null,
            ScreenshotHelper.SessionOutcome.Failed => "the screenshots of every language could not all be taken",
            _ => "the screenshots of every language were not taken (the welcome screen did not settle before the run ended)",
        };
}
