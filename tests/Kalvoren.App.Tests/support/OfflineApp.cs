using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Support;

/// <summary>Brings the application up headless from its first scene, offline (the shipped data
/// file and the built-in statistics), as the test worlds of the opening, the map and the
/// scenario start.</summary>
internal static class OfflineApp
{
    /// <summary>Loads the first scene and steps until <paramref name="ready"/> holds (failing with
    /// <paramref name="what"/> and the log otherwise), then two more steps so that the controls
    /// wake and the pointer finds its first target.</summary>
    public static void Start(HeadlessHost host, Func<bool> ready, string what, int displayWidth = 1280)
    {
        Screen.SetSize(displayWidth, 720);
        LaunchSession.StartIn(host.World, LaunchSession.Of(host.World) with { Offline = true });
        AppScenes.RegisterAll(host.World.Scenes);
        SceneManager.LoadScene(AppScenes.FirstScene);
        Assert.True(host.StepUntil(ready, 300),
            what + ":\n" + string.Join("\n", host.LogCapture.Entries.Select(e => e.Level + ": " + e.Message)));
        host.Step(2);
    }
}
