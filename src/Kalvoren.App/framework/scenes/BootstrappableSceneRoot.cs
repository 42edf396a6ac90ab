using System.Collections;
using Kalvoren.App;

namespace Frameloom.Scenes;

/// <summary>
/// A scene root that, when its scene was opened on its own (nobody injected it), brings the
/// application up around itself and is then injected like a loaded scene's root.
/// </summary>
public abstract class BootstrappableSceneRoot : SceneRoot
{
    /// <summary>Authored; off for scenes that must never bring the application up.</summary>
    public bool _allowBootstrap = true;

    protected override void Start()
    {
        if (CommandFactory == null && _allowBootstrap)
            LaunchSession.Of(World).WatchStartup(StartTask(SetupAsStandalone_Internal()), "Opening " + GetType().Name + " on its own");
    }

    /// <summary>What the root does once the application is up and the root injected; none waits one frame.</summary>
    public abstract IEnumerator? SetupAsStandalone();

    /// <summary>The authoring tool's reset.</summary>
    public virtual void Reset() => _allowBootstrap = true;

    public IEnumerator SetupAsStandalone_Internal()
    {
        yield return Bootstrapper.LoadApplicationForBootstrappableScene(this);
        yield return SetupAsStandalone();
    }
}
