using Kalvoren.Engine;

/// <summary>A hologram country's flag: turns about the vertical axis to face the player, staying upright.</summary>
public class FlagComponentHologram : Component
{
    public SceneNode? playerCamera;
    /// <summary>The flag's parent that is turned; the flag node itself when absent.</summary>
    public SceneNode? flagRoot;

    protected override void Start()
    {
        // A flag placed without a camera follows the main one.
        if (playerCamera.IsNone()) playerCamera = Camera.Main?.Node;
    }

    protected override void Update()
    {
        var camera = playerCamera;
        if (camera.IsNone()) return;
        var eye = camera!.Transform.Position;
        var turned = flagRoot.Exists() ? flagRoot!.Transform : Transform;
        turned.LookAt(new System.Numerics.Vector3(eye.X, turned.Position.Y, eye.Z));
    }
}
