using System.Collections;
using Kalvoren.App;
using Frameloom.Scenes;
using Kalvoren.Engine;

namespace Frameloom;

/// <summary>Placed in the first scene: adds the scene "Application" and brings the application up.</summary>
public sealed class Bootstrapper : Component
{
    public const string ApplicationSceneName = "Application";

    protected override void Awake() =>
        LaunchSession.Of(World).WatchStartup(StartTask(BootstrapApplication()), "Bootstrapping the application");

    public IEnumerator BootstrapApplication()
    {
        BaseApplication? application = null;
        yield return LoadApplication(app => application = app);
        application!.LoadInitialScene();
    }

    /// <summary>Brings the application up around a scene opened on its own, then injects its root.</summary>
    public static IEnumerator LoadApplicationForBootstrappableScene(SceneRoot objectToInject)
    {
        BaseApplication? application = null;
        yield return LoadApplication(app => application = app);
        application!.Inject(objectToInject);
    }

    // Adds "Application", sets the application up and runs its whole load process.
    private static IEnumerator LoadApplication(Action<BaseApplication> found)
    {
        yield return SceneManager.LoadSceneAsync(ApplicationSceneName, LoadSceneMode.Additive);
        var application = SceneRoot.GetInstanceAssignableFrom(typeof(BaseApplication)) as BaseApplication
            ?? throw new InvalidOperationException("No application root (a " + nameof(BaseApplication) + ") registered itself in the scene \"" + ApplicationSceneName + "\".");
        found(application);
        yield return application.Setup();
    }
}
