using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tools;

/// <summary>
/// Screenshots for documentation and marketing: a clean screenshot mode (reticles hidden, the view
/// turned to a fixed orientation with its own field of view) and one screenshot per language of
/// the same view, each in a folder named after the language below "Screenshots" in the persistent
/// data folder. F9 toggles the mode, F12 takes the screenshots; a session can ask for them once the
/// welcome screen has settled, after which the app quits.
/// </summary>
public class ScreenshotHelper : Component
{
    public const string FolderName = "Screenshots";
    public const string FilePrefix = "screenshot-";
    public const string StampFormat = "yyyyMMddHHmmss";
    public const KeyCode ModeKey = KeyCode.F9;
    public const KeyCode TakeKey = KeyCode.F12;

    /// <summary>Seconds the welcome state runs before a session's screenshots are taken (screens and texts settle).</summary>
    public const float SettleSeconds = 1.5f;

    /// <summary>Most languages one run photographs: a data file may name thousands.</summary>
    public const int MaxLanguages = 16;

    /// <summary>Longest folder name made from a language name.</summary>
    public const int MaxFolderNameLength = 64;

    /// <summary>Outcome of the screenshots a session asked for at start.</summary>
    public enum SessionOutcome { None, Written, Failed }

    // Authored.
    public Camera? Camera;
    /// <summary>Euler angles (degrees) of the screenshot orientation.</summary>
    public Vector3 CameraCenterRotation;
    /// <summary>Field of view in screenshot mode, degrees.</summary>
    public float FieldOfView = 90f;
    /// <summary>When set, the orientation is applied through it. A disabled emulator is switched on
    /// for the screenshot mode only, so that it is the head's tracking just while the mode lasts.</summary>
    public BaseMultiVRHeadTrackingEditorEmulator? HeadTrackingEditorEmulator;
    /// <summary>The reticle nodes hidden in screenshot mode.</summary>
    public SceneNode[] Reticles = [];

    private float initialFieldOfView;
    private bool isScreenshotModeEnabled;
    private bool enabledEmulator;
    private readonly List<SceneNode> hiddenReticles = new();

    // The run in progress: the languages to restore when it ends, however it ends.
    private TaskHandle? run;
    private bool restorePending;
    private string? rememberedLoca;
    private string? rememberedResultLoca;
    // Languages of the run in progress: taken so far, and planned (0 once it has ended).
    private int runTaken;
    private int runPlanned;

    private float welcomeSettledFor;
    private bool sessionStarted;

    private static Func<DateTime> clock = () => DateTime.Now;

    static ScreenshotHelper() => StaticState.Register(() => clock = () => DateTime.Now);

    /// <summary>The local time a run stamps its files with (tests fix it).</summary>
    public static Func<DateTime> Clock
    {
        get => clock;
        set => clock = value ?? (() => DateTime.Now);
    }

    public bool IsScreenshotModeEnabled => isScreenshotModeEnabled;

    /// <summary>Whether screenshots are being taken.</summary>
    public bool IsTakingScreenshots => run is { IsDone: false };

    protected override void Awake()
    {
        if (Camera.Exists()) initialFieldOfView = Camera!.FieldOfView;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ModeKey)) SetScreenshotMode(!isScreenshotModeEnabled);
        if (Input.GetKeyDown(TakeKey)) StartTakingScreenshots();
        if (!sessionStarted && LaunchSession.Of(World).ScreenshotsAllLanguages) WaitForWelcomeThenTake();
    }

    protected override void OnDisable()
    {
        ReportEarlyStop();
        RestoreLanguages();
    }

    protected override void OnDestroy()
    {
        ReportEarlyStop();
        RestoreLanguages();
    }

    public void SetScreenshotMode(bool enable)
    {
        isScreenshotModeEnabled = enable;
        ShowReticles(!enable);
        if (enable)
        {
            var emulator = HeadTrackingEditorEmulator.OrNone();
            if (emulator != null)
            {
                if (!emulator.Enabled)
                {
                    emulator.Enabled = true;
                    enabledEmulator = true;
                }
                emulator.ForceRotation(CameraCenterRotation);
            }
            else if (Camera.Exists())
            {
                Camera!.Transform.LocalRotation = Rotation.Euler(CameraCenterRotation);
            }
        }
        else if (enabledEmulator)
        {
            // The head goes back to the tracking it had before the mode.
            enabledEmulator = false;
            if (HeadTrackingEditorEmulator.Exists()) HeadTrackingEditorEmulator!.Enabled = false;
        }
        if (Camera.Exists()) Camera!.FieldOfView = enable ? FieldOfView : initialFieldOfView;
    }

    // Only the reticles that were shown come back: the platform keeps one of gaze and dwell ring
    // switched off, and the mode must not switch it on.
    private void ShowReticles(bool show)
    {
        if (!show)
        {
            foreach (var reticle in Reticles)
            {
                if (reticle.IsNone() || !reticle.ActiveSelf) continue;
                reticle.SetActive(false);
                if (!hiddenReticles.Contains(reticle)) hiddenReticles.Add(reticle);
            }
            return;
        }
        foreach (var reticle in hiddenReticles) reticle.OrNone()?.SetActive(true);
        hiddenReticles.Clear();
    }

    /// <summary>"Screenshots" in the persistent data folder.</summary>
    public static string GetScreenshotLocation() => Path.Combine(Kalvoren.Engine.Application.PersistentDataPath, FolderName);

    /// <summary>
    /// The file of a screenshot taken at <paramref name="now"/>: "screenshot-" and the time stamp,
    /// in the folder of <paramref name="subFolder"/> below the screenshot folder (in the screenshot
    /// folder itself when none or empty), which is created with every missing parent. The sub
    /// folder's name is the safe form of <paramref name="subFolder"/> (<see cref="SafeFolderName"/>);
    /// a name without a safe form is refused with an <see cref="ArgumentException"/>. Folder
    /// failures surface as the file system's exceptions.
    /// </summary>
    public static string MakeScreenshotFileName(DateTime now, string? subFolder)
    {
        var stamp = now.ToString(StampFormat, CultureInfo.InvariantCulture);
        var folder = GetScreenshotLocation();
        if (!string.IsNullOrEmpty(subFolder))
        {
            var safe = SafeFolderName(subFolder)
                ?? throw new ArgumentException($"\"{subFolder}\" cannot name a folder of the screenshot folder", nameof(subFolder));
            folder = Path.Combine(folder, safe);
        }
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, FilePrefix + stamp + ".png");
    }

    // Characters that some file system refuses in a name, besides the controls; '/' and '\' also
    // separate folders on one platform or another.
    private static readonly char[] RefusedCharacters = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private static readonly string[] ReservedNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>
    /// A language name as one folder name that stays inside the screenshot folder on every file
    /// system: control characters, path separators and the characters file systems refuse become
    /// "_"; dots and blanks at either end go (no ".." or hidden folder, nothing a file system trims);
    /// a device name of the old consoles gets a leading "_"; at most 64 characters. Null when
    /// nothing is left: such a name cannot name a folder.
    /// </summary>
    public static string? SafeFolderName(string? name)
    {
        if (name == null) return null;
        var text = new StringBuilder(name.Length);
        foreach (var c in name.Normalize(NormalizationForm.FormC))
            text.Append(char.IsControl(c) || Array.IndexOf(RefusedCharacters, c) >= 0 ? '_' : c);
        var safe = text.ToString().Trim(' ', '.', '\u00A0', '\t');
        if (safe.Trim('_').Length == 0) return null;
        if (safe.Length > MaxFolderNameLength)
        {
            var cut = MaxFolderNameLength;
            if (char.IsHighSurrogate(safe[cut - 1])) cut--;
            safe = safe[..cut].TrimEnd(' ', '.');
        }
        var stem = safe.Split('.')[0].TrimEnd(' ');
        if (ReservedNames.Any(r => string.Equals(r, stem, StringComparison.OrdinalIgnoreCase))) safe = "_" + safe;
        return safe;
    }

    /// <summary>Starts <see cref="TakeScreenshots"/> unless a run is under way; the languages are
    /// restored also when the run is stopped early.</summary>
    public TaskHandle? StartTakingScreenshots()
    {
        if (IsTakingScreenshots) return run;
        if (!Node.ActiveInHierarchy) return null;
        run = StartTask(TakeScreenshots());
        run.Finished += _ =>
        {
            ReportEarlyStop();
            RestoreLanguages();
        };
        return run;
    }

    // A run stopped part-way (stopped, the helper switched off) says how far it got, once.
    private void ReportEarlyStop()
    {
        if (runPlanned == 0) return;
        Log.Note($"Screenshots stopped after {runTaken} of {runPlanned} languages");
        runPlanned = 0;
    }

    /// <summary>
    /// One screenshot per language of the text tables, each after switching both text managers to
    /// that language, one frame apart, all with the time stamp of the start; then the language of
    /// before comes back. Without text manager: a single screenshot in the screenshot folder.
    /// </summary>
    public IEnumerator TakeScreenshots()
    {
        var now = Clock();
        var folder = GetScreenshotLocation();
        if (!TryCreateFolder(folder)) yield break;

        var controller = SceneNode.FindObjectOfType<AppController>(includeInactive: true);
        var locaManager = controller?.LocaManager;
        var resultDataManager = controller?.ResultDataManager;
        if (locaManager == null)
        {
            if (TryFileName(now, null, out var single)) ScreenCapture.CaptureScreenshot(single);
            else MarkSessionFailed();
            yield break;
        }

        rememberedLoca = locaManager.ActiveLoca;
        rememberedResultLoca = resultDataManager?.ActiveLoca;
        restorePending = true;
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var all = locaManager.GetLocaStrings().ToList();
        var languages = all.Take(MaxLanguages).ToList();
        if (all.Count > languages.Count)
            Log.Warning($"The texts name {all.Count} languages; screenshots are taken of the first {MaxLanguages} only ({string.Join(", ", languages)})");
        runTaken = 0;
        runPlanned = languages.Count;
        try
        {
            foreach (var language in languages)
            {
                var safe = SafeFolderName(language);
                if (safe == null)
                {
                    Log.Warning($"The language name \"{language}\" cannot name a screenshot folder; no screenshot is taken in it");
                    continue;
                }
                var unique = safe;
                for (var n = 2; !used.Add(unique); n++) unique = $"{safe} ({n})";
                if (unique != language) Log.Warning($"Screenshots of the language \"{language}\" go to the folder \"{unique}\"");

                if (resultDataManager != null) resultDataManager.ActiveLoca = language;
                locaManager.ActiveLoca = language;
                if (!TryFileName(now, unique, out var path))
                {
                    MarkSessionFailed();
                    yield break;
                }
                ScreenCapture.CaptureScreenshot(path);
                runTaken++;
                yield return null;
            }
            runPlanned = 0;
        }
        finally
        {
            RestoreLanguages();
        }
    }

    /// <summary>Does nothing: the folder is named in the log of every screenshot written.</summary>
    public void OpenScreenshotLocation() { }

    // The file name of the screenshot; a folder that cannot be made is one error naming it.
    private static bool TryFileName(DateTime now, string? subFolder, out string path)
    {
        try
        {
            path = MakeScreenshotFileName(now, subFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var folder = subFolder == null ? GetScreenshotLocation() : Path.Combine(GetScreenshotLocation(), SafeFolderName(subFolder) ?? subFolder);
            Log.Error($"Could not create the screenshot folder {folder}: {e.Message}");
            path = "";
            return false;
        }
    }

    private bool TryCreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not create the screenshot folder {folder}: {e.Message}");
            MarkSessionFailed();
            return false;
        }
    }

    private void MarkSessionFailed()
    {
        if (sessionStarted) LaunchSession.Of(World).ReportScreenshots(SessionOutcome.Failed);
    }

    private void RestoreLanguages()
    {
        if (!restorePending) return;
        restorePending = false;
        var controller = SceneNode.FindObjectOfType<AppController>(includeInactive: true);
        if (controller == null) return;
        if (rememberedResultLoca != null && controller.ResultDataManager != null) controller.ResultDataManager.ActiveLoca = rememberedResultLoca;
        if (rememberedLoca != null && controller.LocaManager != null) controller.LocaManager.ActiveLoca = rememberedLoca;
    }

    // The session's run: once the welcome state has shown for a moment, the mode on, the
    // screenshots, the mode off, and the app quits after the last one has been written.
    private void WaitForWelcomeThenTake()
    {
        var state = SceneNode.FindObjectOfType<AppController>()?.StateMachine?.ActiveState;
        if (state is not WelcomeState)
        {
            welcomeSettledFor = 0f;
            return;
        }
        welcomeSettledFor += Time.DeltaTime;
        if (welcomeSettledFor < SettleSeconds) return;
        sessionStarted = true;
        StartTask(SessionRun());
    }

    private IEnumerator SessionRun()
    {
        Log.Note("Taking the screenshots of every language");
        SetScreenshotMode(true);
        // The view of the mode is drawn once before the first screenshot.
        yield return null;
        var handle = StartTakingScreenshots();
        if (handle != null) yield return handle;
        SetScreenshotMode(false);
        LaunchSession.Of(World).ReportScreenshots(handle is { WasStopped: false, Error: null } ? SessionOutcome.Written : SessionOutcome.Failed);
        Kalvoren.Engine.Application.Quit();
    }
}
