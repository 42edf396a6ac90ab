using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>Screen and head queries of the pointer input, and the per-mode laser recommendations.</summary>
public static class MultiVRHelpers
{
    /// <summary>Half the eye texture while rendering in VR, else half the screen, in pixels.</summary>
    public static Vector2 GetViewportCenter() =>
        XRSettings.Enabled
            ? new Vector2(XRSettings.EyeTextureWidth * 0.5f, XRSettings.EyeTextureHeight * 0.5f)
            : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);

    public static Quaternion GetHeadRotation() => HeadPose.Rotation;

    public static Vector3 GetHeadPosition() => HeadPose.Position;

    public static Vector3 GetHeadForward() => Vector3.Transform(Vector3.UnitZ, GetHeadRotation());

    public static float GetRecommendedMaxLaserDistance(MultiVRBasePointer.RaycastMode mode) => mode switch
    {
        MultiVRBasePointer.RaycastMode.Camera => 0.75f,
        MultiVRBasePointer.RaycastMode.Direct => 20.0f,
        MultiVRBasePointer.RaycastMode.Hybrid => 1.0f,
        _ => 0.75f,
    };

    public static float GetRayIntersection(MultiVRBasePointer.RaycastMode mode) => mode switch
    {
        MultiVRBasePointer.RaycastMode.Camera => 2.5f,
        MultiVRBasePointer.RaycastMode.Direct => 0.0f,
        MultiVRBasePointer.RaycastMode.Hybrid => 0.0f,
        _ => 2.5f,
    };

    public static bool GetShrinkLaser(MultiVRBasePointer.RaycastMode mode) => mode == MultiVRBasePointer.RaycastMode.Hybrid;
}

/// <summary>Small geometry of the pointer input and its visuals.</summary>
public static class MultiVRMathHelpers
{
    /// <summary>
    /// Where a hit without a world position lies: the given distance in front of the camera (plus
    /// its near clip); zero without a camera.
    /// </summary>
    public static Vector3 GetIntersectionPosition(Camera? cam, RaycastResult raycastResult)
    {
        if (cam.IsNone()) return Vector3.Zero;
        var t = cam!.Transform;
        return t.Position + t.Forward * (raycastResult.Distance + cam.NearClip);
    }

    /// <summary>(azimuth, elevation) in radians of a direction; azimuth π/2 looks along +Z.</summary>
    public static Vector2 NormalizedCartesianToSpherical(Vector3 cartCoords)
    {
        cartCoords = Vector3.Normalize(cartCoords);
        // atan(z / x) needs an x other than 0.
        if (cartCoords.X == 0f) cartCoords.X = float.Epsilon;
        var azimuth = MathF.Atan(cartCoords.Z / cartCoords.X);
        if (cartCoords.X < 0f) azimuth += MathF.PI;
        var elevation = MathF.Asin(cartCoords.Y);
        return new Vector2(azimuth, elevation);
    }

    public static float EaseOutCubic(float min, float max, float value)
    {
        if (min > max)
        {
            // Invariant digits: the log reads the same on every machine.
            Log.Error("Invalid values passed to EaseOutCubic, max must be greater than min. min: " + min.ToString(CultureInfo.InvariantCulture) +
                      ", max: " + max.ToString(CultureInfo.InvariantCulture));
            return value;
        }
        var t = Mathf.Clamp01(value) - 1f;
        return (max - min) * (t * t * t + 1f) + min;
    }

    /// <summary>A 4×4 matrix from 16 values, column by column.</summary>
    public static Matrix4x4 ConvertFloatArrayToMatrix(float[]? floatArray)
    {
        if (floatArray is not { Length: 16 })
            throw new ArgumentException("floatArray must not be null and have a length of 16.", nameof(floatArray));
        var m = new Matrix4x4();
        for (var k = 0; k < 16; k++) m[k % 4, k / 4] = floatArray[k];
        return m;
    }
}

/// <summary>Helpers for world-space canvases.</summary>
public static class MultiVRUIHelpers
{
    /// <summary>Metres per canvas unit: the x scale of the root of the node's canvas; 0 without a canvas.</summary>
    public static float GetMetersToCanvasScale(SceneNode? canvasObject)
    {
        if (canvasObject.IsNone()) return 0f;
        var canvas = canvasObject!.GetComponentInParent<Canvas>();
        if (canvas is null) return 0f;
        return canvas.RootCanvas.Transform.LocalScale.X;
    }
}
