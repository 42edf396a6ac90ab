using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// Turns its node with the hand controller, as a device SDK's controller tracking does: right
/// after the controller is polled (input phase), the node's local rotation becomes the
/// wrapper's orientation, so that this frame's pointer casts already aim where the hand points.
/// </summary>
public class ControllerPoseTracker : Component
{
    private World? hookedWorld;
    private Action<World>? onInputPhase;

    protected override void OnEnable()
    {
        var world = World.Current;
        if (world == null || hookedWorld != null) return;
        // The controller is polled by a handler of the same phase; make sure it runs first.
        ControllerSystem.For(world);
        onInputPhase ??= _ => Apply();
        world.InputPhase += onInputPhase;
        hookedWorld = world;
        Apply();
    }

    protected override void OnDisable()
    {
        if (hookedWorld == null) return;
        hookedWorld.InputPhase -= onInputPhase;
        hookedWorld = null;
    }

    /// <summary>Takes the controller's current orientation.</summary>
    public void Apply()
    {
        if (!IsAlive) return;
        Transform.LocalRotation = BaseControllerInputWrapper.GetOrientation();
    }
}
