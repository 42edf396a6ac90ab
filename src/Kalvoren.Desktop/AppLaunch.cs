using Frameloom;
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tools;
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
    public static bool IsLanguageName(string? text)
    {
        var key = Fold(text);
        return LanguageNames.Any(n => Fold(n) == key);
    }

    /// <summary>The language's own name for a text that names it (case and accents aside), else the text.</summary>
    public static string CanonicalLanguage(string text) => LanguageNames.FirstOrDefault(n => Fold(n) == Fold(text)) ?? text;

    /// <summary>Registers the scenes, applies the options and opens the first scene (or the one asked for).
    /// Returns an error text when the options name something that does not exist.</summary>
    public static string? Start(World world, DesktopOptions options)
    {
        AppScenes.RegisterAll(world.Scenes);
        if (options.Platform != null && VrTargetPlatformMapping.TryParseOption(options.Platform, out var platform))
            VrTargetPlatformMapping.Override = platform;
        if (options.Language != null && !LocaLoader.TrySetSessionLanguage(options.Language))
            return $"--language: '{options.Language}' is none of {string.Join(", ", LanguageNames)}";
        if (options.ApiUrl != null) DataServiceSettings.TrySetSessionApiUrl(options.ApiUrl);
        if (options.PortalUrl != null) DataServiceSettings.TrySetSessionPortalUrl(options.PortalUrl);
        if (options.PortalFilesUrl != null) DataServiceSettings.TrySetSessionPortalFilesUrl(options.PortalFilesUrl);
        if (options.Offline) DataServiceSettings.SessionOffline = true;
        if (options.DumpStatistics)
        {
            // The records go to standard output alone; notes would mix into the JSON.
            DataServiceSettings.DumpStatisticsTo = Console.Out;
            if (Log.ConsoleLevel < LogLevel.Warning) Log.ConsoleLevel = LogLevel.Warning;
        }
        if (VrTargetPlatformMapping.GetVrTargetPlatform() == VrTargetPlatform.GoogleDaydream)
            DesktopControllerEmulation.InstallIn(world);
        if (options.ScreenshotsAllLanguages) ScreenshotHelper.AllLanguagesOnStart = true;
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
    public static string? ScreenshotsFailure(DesktopOptions options) =>
        !options.ScreenshotsAllLanguages ? null : ScreenshotHelper.AllLanguagesOutcome switch
        {
            ScreenshotHelper.SessionOutcome.Written => null,
            ScreenshotHelper.SessionOutcome.Failed => "the screenshots of every language could not all be taken",
            _ => "the screenshots of every language were not taken (the welcome screen did not settle before the run ended)",
        };

    /// <summary>The reason the start-up ended early, once it has (the host then quits with exit code 1).</summary>
    public static string? StartupFailureReason => StartupFailure.HasFailed ? StartupFailure.Reason ?? "unknown reason" : null;

    private static string Fold(string? text)
    {
        var decomposed = (text ?? "").Trim().Normalize(System.Text.NormalizationForm.FormD);
        var kept = decomposed.Where(c => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.NonSpacingMark);
        return new string(kept.ToArray()).ToLowerInvariant();
    }
}
