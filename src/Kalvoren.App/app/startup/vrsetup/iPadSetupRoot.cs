using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.VRSetup;

/// <summary>
/// Tablet mode: the tablet's gyroscope turns the main camera. The camera starts out looking along
/// the 180-degree direction and then follows every turn relative to the attitude at start.
/// </summary>
#pragma warning disable IDE1006 // the tablet mode's established name
public sealed class iPadSetupRoot : VRConfigSceneRoot
{
    private Quaternion _startOrientationInverse = Quaternion.Identity;

    protected override void Start()
    {
        Input.Gyro.Enabled = true;
        _startOrientationInverse = Rotation.AngleAxis(180f, Vector3.UnitY) * Quaternion.Inverse(GyroToQuat(Input.Gyro.Attitude));
    }

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        camera.Transform.Rotation = _startOrientationInverse * GyroToQuat(Input.Gyro.Attitude);
    }

    /// <summary>The device's right-handed attitude in the engine's left-handed space.</summary>
    public static Quaternion GyroToQuat(Quaternion q) => new(q.X, q.Y, -q.Z, -q.W);
}
#pragma warning restore IDE1006
