using Frameloom.Utils;
using Kalvoren.App.Data;
using Kalvoren.App.Tools;
using Kalvoren.Engine;

namespace Kalvoren.App;

/// <summary>
/// One run's choices, as a host's command line made them (platform, language, data-service
/// addresses, offline, statistics dump, screenshots of every language), and what came of them
/// (the screenshots' outcome, a failed start-up). Each world has one: the host puts it in with
/// <see cref="StartIn"/> before the first scene opens; a world without one runs with nothing chosen.
/// </summary>
public sealed record LaunchSession
{
    private readonly string? language;
    private readonly string? apiUrl;
    private readonly string? portalUrl;
    private readonly string? portalFilesUrl;
    private readonly float? dwellSeconds;

    /// <summary>The session of <paramref name="world"/>.</summary>
    public static LaunchSession Of(World world) => world.Service<LaunchSession>();

    /// <summary>Makes <paramref name="session"/> the session of <paramref name="world"/> and returns it.</summary>
    public static LaunchSession StartIn(World world, LaunchSession session)
    {
        world.SetService(session);
        return session;
    }

    /// <summary>The headset platform to set up instead of the build target, to try the other
    /// platforms' setup scenes; none keeps the build target.</summary>
    public VrTargetPlatform? Platform { get; init; }

    /// <summary>The platform this session sets up.</summary>
    public VrTargetPlatform TargetPlatform => Platform ?? VrTargetPlatformMapping.BuildTarget;

    /// <summary>
    /// The language for this run, one of <see cref="LocaLoader.LanguageNames"/> (a name given in
    /// another case or without accents is taken as that language). It wins over the remembered
    /// language and is not stored; a choice made in the language drop-down is.
    /// </summary>
    public string? Language
    {
        get => language;
        init => language = value == null ? null
            : LocaLoader.FindLanguage(value) ?? throw new ArgumentException($"'{value}' is none of {string.Join(", ", LocaLoader.LanguageNames)}", nameof(Language));
    }

    /// <summary>Text size for this run in place of the stored one; not stored.</summary>
    public TextSize? TextSize { get; init; }

    /// <summary>Dwell time of the fuse ring for this run, one of <see cref="LearnerSettings.DwellChoices"/>; not stored.</summary>
    public float? DwellSeconds
    {
        get => dwellSeconds;
        init => dwellSeconds = value is not { } v || LearnerSettings.DwellChoices.Contains(v) ? value
            : throw new ArgumentException($"{v} s is none of the dwell times 1.5, 2 and 3 s", nameof(DwellSeconds));
    }

    /// <summary>Palette for this run in place of the stored one; not stored.</summary>
    public ColourVision? ColourVision { get; init; }

    /// <summary>The data service's base address in place of the settings asset's (absolute http or https).</summary>
    public string? ApiUrl { get => apiUrl; init => apiUrl = WebAddress(value, directory: true, nameof(ApiUrl)); }

    /// <summary>The portal's file-list page in place of the settings asset's.</summary>
    public string? PortalUrl { get => portalUrl; init => portalUrl = WebAddress(value, directory: false, nameof(PortalUrl)); }

    /// <summary>The prefix of the portal's file links in place of the settings asset's.</summary>
    public string? PortalFilesUrl { get => portalFilesUrl; init => portalFilesUrl = WebAddress(value, directory: true, nameof(PortalFilesUrl)); }

    /// <summary>Offline: the shipped data file is read at once and no statistics are requested.</summary>
    public bool Offline { get; init; }

    /// <summary>When set, the data updater writes every country record and the EU average as JSON
    /// here once its chain of requests has ended, then asks the app to quit.</summary>
    public TextWriter? DumpStatisticsTo { get; init; }

    /// <summary>Whether this run takes the screenshots of every language once the welcome screen
    /// has settled, and then quits.</summary>
    public bool ScreenshotsAllLanguages { get; init; }

    /// <summary>How the screenshots of every language went: none taken yet, all written, or failed.</summary>
    public ScreenshotHelper.SessionOutcome ScreenshotsOutcome { get; private set; }

    /// <summary>True once bringing the application up has failed.</summary>
    public bool StartupFailed => StartupFailureReason != null;

    /// <summary>Why the start-up failed (the message of the failing step), or none. Only the first failure is kept.</summary>
    public string? StartupFailureReason { get; private set; }

    /// <summary>Raised once, on the main thread, with the reason, when the start-up fails.</summary>
    public event Action<string>? StartupFailing;

    /// <summary>The data-service settings with this session's addresses in place of theirs.</summary>
    public DataServiceSettings Apply(DataServiceSettings settings) => new(
        ApiUrl ?? settings.ApiUrl,
        PortalUrl ?? settings.PortalUrl,
        PortalFilesUrl ?? settings.PortalFilesUrl);

    /// <summary>Records the outcome of the screenshots of every language; a failure stays.</summary>
    public void ReportScreenshots(ScreenshotHelper.SessionOutcome outcome)
    {
        if (ScreenshotsOutcome != ScreenshotHelper.SessionOutcome.Failed) ScreenshotsOutcome = outcome;
    }

    /// <summary>Tells the host that bringing the application up has failed and why, so that it can
    /// end the process instead of showing a scene that never comes.</summary>
    public void ReportStartupFailure(string reason)
    {
        if (StartupFailed) return;
        StartupFailureReason = reason;
        StartupFailing?.Invoke(reason);
    }

    /// <summary>Reports a start-up failure when the task behind <paramref name="handle"/> fails or is stopped.</summary>
    public void WatchStartup(TaskHandle handle, string step)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.IsDone) CheckStartup(handle, step);
        else handle.Finished += h => CheckStartup(h, step);
    }

    private void CheckStartup(TaskHandle handle, string step)
    {
        if (handle.Error != null)
        {
            var cause = TaskFailedException.RootCause(handle.Error);
            var text = cause is InvalidOperationException or ArgumentException or Frameloom.Injection.InjectorException
                ? cause.Message
                : cause.GetType().Name + ": " + cause.Message;
            ReportStartupFailure(step + ": " + text);
        }
        else if (handle.WasStopped)
        {
            ReportStartupFailure(step + ": stopped before it finished");
        }
    }

    private static string? WebAddress(string? url, bool directory, string name)
    {
        if (url == null) return null;
        url = url.Trim();
        if (!DataServiceSettings.IsWebAddress(url)) throw new ArgumentException($"'{url}' is no absolute http or https address", name);
        return directory ? DataServiceSettings.AsDirectory(url) : url;
    }
}
