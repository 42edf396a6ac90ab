using Frameloom.Injection;
using Frameloom.Scenes;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;

namespace Kalvoren.App.VRSetup;

/// <summary>
/// Root of a platform's setup scene: binds the scene's platform controller for injection and keeps
/// the rig alive across the main scene's single-mode load.
/// </summary>
public class VRConfigSceneRoot : SceneRoot
{
    /// <summary>Authored: this setup scene's platform controller.</summary>
    public BasePlatformController? _controller;

#pragma warning disable CS0649 // set by the injector
    [Inject] private Injector? _injector;
#pragma warning restore CS0649

    public virtual void Setup()
    {
        var controller = _controller.OrNone()
            ?? throw new InvalidOperationException(GetType().Name + " has no platform controller.");
        var injector = _injector ?? throw new InvalidOperationException(GetType().Name + " has not been injected.");
        // Resolution is by exact type: bind under the base type and the concrete one.
        injector.Bind<BasePlatformController>(controller);
        injector.Bind(controller.GetType(), controller);
        Node.MarkPersistent();
    }
}
