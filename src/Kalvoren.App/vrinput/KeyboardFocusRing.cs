using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>
/// The outline of the keyboard's focus: a frame just in front of the focused target, a band in
/// <see cref="Outer"/> round a thinner one in <see cref="Inner"/>, so that it stands out on dark
/// panels, on light ones and on a hovered (gold) button alike. Its sizes are angles of view
/// (distance-independent millimetres), the same at any distance; on a screen it lies in the
/// screen's plane, in 3D it faces the eye. Nothing in it takes a pointer's hit.
/// </summary>
public sealed class KeyboardFocusRing : Component
{
    public const string NodeName = "Keyboard Focus";
    /// <summary>Drawn over every screen and over an open drop-down list.</summary>
    public const int SortingOrder = Dropdown.ListSortingOrder + 100;
    /// <summary>Gap between the target's edge and the frame, band widths (dmm).</summary>
    public const float Gap = 3f;
    public const float OuterWidth = 6f;
    public const float InnerWidth = 3f;
    /// <summary>How far the frame stands in front of the target, metres.</summary>
    public const float Lift = 0.004f;

    public static readonly Color Outer = Palette.FocusOutline;
    public static readonly Color Inner = Palette.FocusOutlineInner;

    private readonly Vector3[] corners = new Vector3[4];
    private SceneNode? frame;
    private RectTransform? frameRect;

    /// <summary>What the frame is round; none hides it.</summary>
    public Func<SceneNode?>? Target { get; set; }

    /// <summary>Whether the frame is shown now.</summary>
    public bool Shown => frame.Exists() && frame!.ActiveSelf;

    /// <summary>The frame's rectangle (for tests and the screenshot's check): none until first shown.</summary>
    public RectTransform? FrameRect => frameRect.OrNone();

    /// <summary>Makes the ring in the current world, on a node that outlives scene loads.</summary>
    public static KeyboardFocusRing Create(Func<SceneNode?> target)
    {
        var node = new SceneNode(NodeName);
        node.MarkPersistent();
        var ring = node.AddComponent<KeyboardFocusRing>();
        ring.Target = target;
        return ring;
    }

    // After everything moved this frame, so that the frame keeps to a target that slides.
    protected override void LateUpdate()
    {
        var target = Target?.Invoke().OrNone();
        var camera = Camera.Main;
        if (target is not null && camera.Exists() && Place(target, camera!)) return;
        if (frame.Exists() && frame!.ActiveSelf) frame.SetActive(false);
    }

    private bool Place(SceneNode target, Camera camera)
    {
        var eye = camera.Transform.Position;
        Vector3 centre, across, up;
        Quaternion facing;
        if (target.Transform is RectTransform rect)
        {
            rect.GetWorldCorners(corners);
            centre = (corners[0] + corners[2]) * 0.5f;
            across = corners[3] - corners[0];
            up = corners[1] - corners[0];
            facing = rect.Rotation;
        }
        else if (target.GetComponent<Collider>() is { } collider)
        {
            var bounds = collider.Bounds;
            centre = bounds.Center;
            facing = camera.Transform.Rotation;
            var right = camera.Transform.Right;
            var upward = camera.Transform.Up;
            var e = bounds.Extents;
            across = right * 2f * (MathF.Abs(e.X * right.X) + MathF.Abs(e.Y * right.Y) + MathF.Abs(e.Z * right.Z));
            up = upward * 2f * (MathF.Abs(e.X * upward.X) + MathF.Abs(e.Y * upward.Y) + MathF.Abs(e.Z * upward.Z));
        }
        else
        {
            return false;
        }
        var distance = Vector3.Distance(eye, centre);
        if (distance < 1e-3f) return false;
        // One unit of the frame is one dmm at the target's distance.
        var unit = distance * 0.001f;
        EnsureFrame();
        var toEye = Vector3.Normalize(eye - centre);
        var node = frame!;
        node.Transform.Position = centre + toEye * Lift;
        node.Transform.Rotation = facing;
        node.Transform.LocalScale = new Vector3(unit);
        var margin = 2f * (Gap + OuterWidth + InnerWidth);
        frameRect!.SizeDelta = new Vector2(across.Length() / unit + margin, up.Length() / unit + margin);
        if (!node.ActiveSelf) node.SetActive(true);
        return true;
    }

    private void EnsureFrame()
    {
        if (frame.Exists()) return;
        frame = new SceneNode("Frame", Transform);
        frameRect = frame.AddComponent<RectTransform>();
        var canvas = frame.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = SortingOrder;
        Band(frame, "Outer", 0f, OuterWidth, Outer);
        Band(frame, "Inner", OuterWidth, InnerWidth, Inner);
    }

    // Four bars along the frame's sides, <paramref name="inset"/> in from its edge.
    private static void Band(SceneNode parent, string name, float inset, float width, Color colour)
    {
        Bar(parent, name + " top", new Vector2(0f, 1f), Vector2.One, new Vector2(inset, -inset - width), new Vector2(-inset, -inset), colour);
        Bar(parent, name + " bottom", Vector2.Zero, new Vector2(1f, 0f), new Vector2(inset, inset), new Vector2(-inset, inset + width), colour);
        Bar(parent, name + " left", Vector2.Zero, new Vector2(0f, 1f), new Vector2(inset, inset + width), new Vector2(inset + width, -inset - width), colour);
        Bar(parent, name + " right", new Vector2(1f, 0f), Vector2.One, new Vector2(-inset - width, inset + width), new Vector2(-inset, -inset - width), colour);
    }

    private static void Bar(SceneNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color colour)
    {
        var node = new SceneNode(name, parent.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        var image = node.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
    }
}
