using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// The standard raycaster of a world-space canvas: the event camera's ray through the pointer's
/// screen position (<see cref="PointerEventData.Position"/>) against the canvas's graphics.
/// Canvases in the screen-space modes are refused (an error once, then nothing is hit).
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Which physics objects in front of the canvas hide it.</summary>
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    private static readonly List<Graphic> sortScratch = new();
    private static readonly Comparison<Graphic> byDepthDescending = static (a, b) => b.depth.CompareTo(a.depth);

    private Canvas? canvas;
    private bool refusedLogged;

    /// <summary>Skip graphics whose front does not face the event camera (true by default).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public BlockingObjects Blocking { get; set; } = BlockingObjects.None;

    /// <summary>Layers of the blocking objects (all by default).</summary>
    public LayerMask BlockingMask { get; set; } = LayerMask.Everything;

    /// <summary>The canvas on this raycaster's node.</summary>
    public Canvas? Canvas => canvas.Exists() ? canvas : canvas = Node.GetComponent<Canvas>();

    /// <summary>The canvas's world camera, else the main camera; none for screen-space canvases.</summary>
    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c is null || c.RenderMode != RenderMode.WorldSpace) return null;
            return c.WorldCamera.OrNone() ?? Camera.Main;
        }
    }

    /// <summary>
    /// Appends a result for each graphic (raycast target, drawn, hit at the screen point) nearest the
    /// viewer first (highest depth first): distance = along the camera ray from the near plane to
    /// the graphic's plane; results behind the camera or behind a blocking object are skipped.
    /// </summary>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = Canvas;
        if (c is null || !c.IsActiveAndEnabled) return;
        if (c.RenderMode != RenderMode.WorldSpace)
        {
            if (!refusedLogged) Log.Error($"GraphicRaycaster on '{Node.Path}' needs a world-space canvas; the canvas is not hit.");
            refusedLogged = true;
            return;
        }
        var camera = EventCamera;
        if (camera is null) return;
        var position = eventData.Position;
        if (position.X < 0f || position.Y < 0f || position.X > camera.PixelWidth || position.Y > camera.PixelHeight) return;

        var ray = camera.ScreenPointToRay(position);
        var blockDistance = float.MaxValue;
        if (Blocking != BlockingObjects.None)
        {
            var forward = camera.Transform.Forward;
            var along = Vector3.Dot(ray.Direction, forward);
            var clip = along > 1e-6f ? (camera.FarClip - camera.NearClip) / along : float.PositiveInfinity;
            if (Blocking is BlockingObjects.ThreeD or BlockingObjects.All &&
                Physics.Raycast(ray, out var hit, clip, BlockingMask))
                blockDistance = hit.Distance;
            if (Blocking is BlockingObjects.TwoD or BlockingObjects.All)
            {
                var hit2 = Physics2D.Raycast(new Vector2(ray.Origin.X, ray.Origin.Y), new Vector2(ray.Direction.X, ray.Direction.Y), clip, BlockingMask);
                if (hit2.IsHit) blockDistance = hit2.Distance;
            }
        }

        var graphics = c.Graphics;
        sortScratch.Clear();
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || g.depth < 0) continue;
            if (g.Raycast(ray)) sortScratch.Add(g);
        }
        if (sortScratch.Count > 1) sortScratch.Sort(byDepthDescending);

        var cameraForward = camera.Transform.Forward;
        for (var i = 0; i < sortScratch.Count; i++)
        {
            var g = sortScratch[i];
            var m = g.Transform.LocalToWorldMatrix;
            var graphicForward = Vector3.Normalize(Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23)));
            if (IgnoreReversedGraphics && Vector3.Dot(cameraForward, graphicForward) <= 0f) continue;
            var denom = Vector3.Dot(graphicForward, ray.Direction);
            if (MathF.Abs(denom) < 1e-12f) continue;
            var distance = Vector3.Dot(graphicForward, m.Translation - ray.Origin) / denom;
            if (distance < 0f || distance >= blockDistance) continue;
            var world = ray.GetPoint(distance);
            resultAppendList.Add(new RaycastResult
            {
                Node = g.Node,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = g.depth,
                SortingLayer = c.SortingLayerId,
                SortingOrder = c.SortingOrder,
                WorldPosition = world,
                WorldNormal = -graphicForward,
                ScreenPosition = position,
            });
        }
        sortScratch.Clear();
    }
}
