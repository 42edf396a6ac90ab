using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>The application's scenes, registered by name with their builders.</summary>
public static class AppScenes
{
    /// <summary>The scene the host opens first; its bootstrapper brings the application up.</summary>
    public const string FirstScene = BootstrapBuilder.Name;

    public static void RegisterAll(SceneSystem scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BootstrapBuilder.Name, BootstrapBuilder.Build);
        scenes.Register(ApplicationBuilder.Name, ApplicationBuilder.Build);
        scenes.Register(GoogleCardboardSetupBuilder.Name, GoogleCardboardSetupBuilder.Build);
        scenes.Register(GoogleDaydreamSetupBuilder.Name, GoogleDaydreamSetupBuilder.Build);
        scenes.Register(OculusGearVRSetupBuilder.Name, OculusGearVRSetupBuilder.Build);
        scenes.Register(MainSceneBuilder.Name, MainSceneBuilder.Build);
        scenes.Register(VRInputTestBuilder.Name, VRInputTestBuilder.Build);
    }
}
