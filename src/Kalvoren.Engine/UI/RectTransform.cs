using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// The placement of a UI node: a rectangle in its parent's rectangle. Anchors (normalised points of
/// the parent's rectangle, min and max) span the anchor rectangle; the node's size is the anchor
/// rectangle's size plus <see cref="SizeDelta"/>; its pivot (normalised point of its own rectangle)
/// stands at the anchor rectangle's point at the pivot's proportions, moved by
/// <see cref="AnchoredPosition"/>. Units are canvas units; the canvas node's scale turns them into
/// metres (for example 0.001).
/// <para>The node's local position (x, y) is the pivot's place in the parent's rectangle and is
/// kept up to date: setters here write it, and changes of the parent's rectangle reach the
/// children. Writing the local position directly (tweens do) moves the anchored position with it.
/// A parent without a rectangle counts as a zero-size rectangle at its origin. On first use, and
/// after the node was moved to another parent, the rect transform keeps the node where it stands
/// and takes its anchored position from there.</para>
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 sizeDelta = new(100f);
    private Vector2 anchoredPosition;

    private bool bound;
    private Transform? appliedParent;
    private Rect appliedParentRect;
    private Vector2 writtenPosition;

    public Vector2 AnchorMin
    {
        get { Resolve(); return anchorMin; }
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get { Resolve(); return anchorMax; }
        set => Change(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get { Resolve(); return pivot; }
        set => Change(ref pivot, value);
    }

    public Vector2 SizeDelta
    {
        get { Resolve(); return sizeDelta; }
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Resolve(); return anchoredPosition; }
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The rectangle in the node's own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Resolve();
            return ComputeRect(appliedParentRect);
        }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Resolve(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Resolve(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Makes the size along one axis <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Resolve();
        var parentSize = appliedParentRect.Size;
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>
    /// The rectangle's corners in world space: lower left, upper left, upper right, lower right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>The rectangle's corners in the node's own space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    protected override void SiblingOrderChanged()
    {
        base.SiblingOrderChanged();
        Canvas.HierarchyChanged();
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("The corner array needs four elements.", nameof(corners));
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Resolve();
        var size = offsetMax - offsetMin;
        var position = offsetMin + size * pivot;
        var before = ComputeRect(appliedParentRect);
        BindChildren(before);
        sizeDelta = size;
        anchoredPosition = position;
        ApplyPosition();
        if (ComputeRect(appliedParentRect) != before) ResolveChildren();
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        Resolve();
        if (field == value) return;
        var before = ComputeRect(appliedParentRect);
        BindChildren(before);
        field = value;
        ApplyPosition();
        if (ComputeRect(appliedParentRect) != before) ResolveChildren();
    }

    private Rect ComputeRect(Rect parentRect)
    {
        var size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot * size, size);
    }

    private Vector2 AnchorReference(Rect parentRect) =>
        parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Brings this rect transform in line with its parent and with outside writes of the local position.</summary>
    internal void Resolve()
    {
        // The parent first: resolving it may come back down here, which is fine.
        var parentRect = ParentRect();
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (!bound || !ReferenceEquals(Parent, appliedParent))
        {
            Bind(parentRect);
            return;
        }
        if (xy != writtenPosition)
        {
            anchoredPosition = xy - AnchorReference(appliedParentRect);
            writtenPosition = xy;
        }
        if (parentRect != appliedParentRect)
        {
            var before = ComputeRect(appliedParentRect);
            BindChildren(before);
            appliedParentRect = parentRect;
            ApplyPosition();
            if (ComputeRect(parentRect) != before) ResolveChildren();
        }
    }

    private void ApplyPosition()
    {
        var target = AnchorReference(appliedParentRect) + anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        writtenPosition = target;
    }

    private void Bind(Rect parentRect)
    {
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        bound = true;
        appliedParent = Parent;
        appliedParentRect = parentRect;
        anchoredPosition = xy - AnchorReference(parentRect);
        writtenPosition = xy;
    }

    // Children not yet in use take their anchored position from the rectangle they stand in now,
    // before it changes.
    private void BindChildren(Rect ownRect)
    {
        var kids = Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child && (!child.bound || !ReferenceEquals(child.appliedParent, this))) child.Bind(ownRect);
    }

    private void ResolveChildren()
    {
        var kids = Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) child.Resolve();
    }
}
