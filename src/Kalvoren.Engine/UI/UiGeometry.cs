using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Geometry between screen points, camera rays and UI rectangles. A rectangle is seen where the
/// camera ray through the screen point meets the rectangle's plane in front of the camera.
/// </summary>
public static class UiGeometry
{
    /// <summary>
    /// Where <paramref name="ray"/> meets the plane of <paramref name="rect"/>, in the rect's own
    /// space, and how far along the ray. False when the ray runs parallel to the plane or meets it
    /// behind its origin.
    /// </summary>
    public static bool RayToLocalPoint(RectTransform rect, in Ray ray, out Vector2 localPoint, out float distance)
    {
        localPoint = default;
        distance = 0f;
        var m = rect.LocalToWorldMatrix;
        // The plane is spanned by the rect's x and y axes (its z scale may be anything, even 0).
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var normal = Vector3.Cross(ax, ay);
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-20f) return false;
        var origin = m.Translation;
        var t = Vector3.Dot(normal, origin - ray.Origin) / denom;
        if (!(t >= 0f)) return false;
        var d = ray.Origin + ray.Direction * t - origin;
        // Solve d = a·ax + b·ay (exact also for sheared parents).
        float xx = Vector3.Dot(ax, ax), xy = Vector3.Dot(ax, ay), yy = Vector3.Dot(ay, ay);
        float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay);
        var det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-30f) return false;
        localPoint = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        distance = t;
        return true;
    }

    /// <summary>The point of the rect's plane under a screen point, in the rect's own space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (camera is null) return false;
        return RayToLocalPoint(rect, camera.ScreenPointToRay(screenPoint), out localPoint, out _);
    }

    /// <summary>The point of the rect's plane under a screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (camera is null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!RayToLocalPoint(rect, ray, out _, out var distance)) return false;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>Whether the camera sees the screen point inside the rectangle (half-open, see <see cref="Rect.Contains"/>).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
}
