namespace Kalvoren.Engine.Testing;

/// <summary>
/// A world for tests and scripted runs: clean static state, a captured log, fixed-length steps,
/// and a private temporary folder for stored settings and the data folder (so no run touches the
/// user's own), with the device language fixed to en-US. Dispose it at the end of the test.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float stepSeconds = 1f / 60f)
    {
        StaticState.ResetAll();
        Log.ConsoleEnabled = false;
        StepSeconds = stepSeconds;
        LogCapture = Log.Capture();
        TempFolder = Path.Combine(Path.GetTempPath(), "kalvoren-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempFolder);
        PlayerSettings.SetSettingsPath(Path.Combine(TempFolder, "config", "settings.json"));
        Application.SetPersistentDataPath(Path.Combine(TempFolder, "data"));
        Application.SetSystemLanguage("en-US");
        World = new World();
    }

    /// <summary>Removed when the host is disposed.</summary>
    public string TempFolder { get; }

    public World World { get; }
    public LogCapture LogCapture { get; }
    public float StepSeconds { get; set; }

    public IEnumerable<string> Errors => LogCapture.Errors;
    public IEnumerable<string> Warnings => LogCapture.Warnings;

    public void RegisterScene(string name, Action<Scene> builder) => World.Scenes.Register(name, builder);

    /// <summary>Runs <paramref name="frames"/> steps of the fixed length.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(StepSeconds);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(StepSeconds);
        }
        return condition();
    }

    /// <summary>Steps for (at least) the given scaled seconds.</summary>
    public void StepSecondsFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / StepSeconds - 1e-4f);
        Step(Math.Max(1, frames));
    }

    public void Dispose()
    {
        LogCapture.Dispose();
        StaticState.ResetAll();
        Log.ConsoleEnabled = true;
        try { Directory.Delete(TempFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
