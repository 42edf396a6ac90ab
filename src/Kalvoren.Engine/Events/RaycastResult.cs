using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// One hit of a raycaster: the node hit, the raycaster that found it and what the event system
/// sorts by. The default value is the empty result (every member zero or none).
/// </summary>
public struct RaycastResult
{
    /// <summary>The node hit (check it with <c>Exists()</c>: it may have died since).</summary>
    public SceneNode? Node;
    /// <summary>The raycaster that produced the hit.</summary>
    public BaseRaycaster? Module;
    /// <summary>Distance along the cast, in world units.</summary>
    public float Distance;
    /// <summary>Position of the hit in its raycaster's result list when it was appended.</summary>
    public int Index;
    /// <summary>Draw-order depth of a graphic hit (higher is drawn later, nearer the viewer); 0 otherwise.</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    /// <summary>The hit seen by the raycaster's event camera, in pixels.</summary>
    public Vector2 ScreenPosition;

    /// <summary>True when the result has a raycaster and a live node.</summary>
    public readonly bool IsValid => Module is not null && Node.Exists();

    public void Clear() => this = default;

    public override readonly string ToString() =>
        Node is null ? "(no hit)" :
        $"{Node.Name} by {Module?.GetType().Name ?? "none"}: distance {Distance}, depth {Depth}, order {SortingLayer}/{SortingOrder}, index {Index}, at {WorldPosition}";
}
