using System.Numerics;
using Kalvoren.App.PlatformController;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>The player rig every setup scene carries: player node, head camera and reticle nodes.</summary>
internal static class PlayerRig
{
    /// <summary>Eye height above the player's node.</summary>
    public static readonly Vector3 HeadOffset = new(0f, 1.7f, 0f);

    /// <summary>Reticles sit at the eyes: the gaze ray starts there, and the ring is drawn at its own
    /// distance along the reticle's forward axis.</summary>
    public static readonly Vector3 ReticleOffset = Vector3.Zero;

    /// <summary>The hand holding the controller: low on the right and ahead, within the lower right
    /// of the view (about 25° down and 24° right of the eye), where a pointing hand is seen.</summary>
    public static readonly Vector3 ControllerOffset = new(0.2f, 1.48f, 0.45f);

    /// <summary>Builds the rig under <paramref name="root"/> and fills the controller's rig fields.</summary>
    public static void Build(Transform root, BasePlatformController controller, bool fuseReticle, bool allowFuse, bool controllerVisuals)
    {
        var player = new SceneNode("Player", root);
        var head = new SceneNode("Head", player.Transform) { Tag = Camera.MainCameraTag };
        head.Transform.LocalPosition = HeadOffset;
        var camera = head.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClip = 0.05f;
        camera.FarClip = 500f;

        var gaze = new SceneNode("GazeReticle", head.Transform);
        gaze.Transform.LocalPosition = ReticleOffset;

        controller.PlayerObject = player;
        controller.MainCameraObject = camera;
        controller.GazePointer = gaze;
        controller.AllowFuseButton = allowFuse;

        if (fuseReticle)
        {
            var fuse = new SceneNode("FuseReticle", head.Transform);
            fuse.Transform.LocalPosition = ReticleOffset;
            controller.FuseGazePointer = fuse;
        }

        ReticleRig.Build(head, gaze, controller.FuseGazePointer, allowFuse);

        if (controllerVisuals)
        {
            var visuals = new SceneNode("ControllerVisuals", player.Transform);
            visuals.Transform.LocalPosition = ControllerOffset;
            ControllerRig.Build(visuals);
            controller.ControllerVisualizations = new[] { visuals };
        }
    }
}
