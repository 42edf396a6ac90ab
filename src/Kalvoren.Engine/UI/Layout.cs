using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Sizes a child of a layout group: least, preferred and flexible width and height (negative: not
/// set), or no part in the layout at all.
/// </summary>
public class LayoutElement : Component
{
    /// <summary>The least preferred width: a preferred width (set, or the content's) below it counts as this.</summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>Share of the spare width this child takes when its group controls widths.</summary>
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    /// <summary>Whether the layout group leaves the node alone.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>What the layout groups read of a child.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A node's preferred size along an axis (0 = width, 1 = height): an enabled
    /// <see cref="LayoutElement"/>'s value when set, else a layout group's, a label's or an image's
    /// preferred size, else 0; never less than the element's least size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var element = Enabled<LayoutElement>(rect.Node);
        var least = element is null ? 0f : axis == 0 ? element.MinWidth : element.MinHeight;
        return MathF.Max(least, Preferred(rect, element, axis));
    }

    private static float Preferred(RectTransform rect, LayoutElement? element, int axis)
    {
        var node = rect.Node;
        if (element != null)
        {
            var v = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (v >= 0f) return v;
        }
        var group = Enabled<HorizontalOrVerticalLayoutGroup>(node);
        if (group != null) return axis == 0 ? group.PreferredWidth : group.PreferredHeight;
        var label = Enabled<Label>(node);
        if (label != null) return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        var image = Enabled<Image>(node);
        if (image != null) return axis == 0 ? image.PreferredWidth : image.PreferredHeight;
        return 0f;
    }

    /// <summary>A node's flexible size along an axis: an enabled <see cref="LayoutElement"/>'s value when set, else 0.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var element = Enabled<LayoutElement>(rect.Node);
        var v = element is null ? -1f : axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
        return MathF.Max(0f, v);
    }

    internal static bool Ignores(RectTransform rect) => Enabled<LayoutElement>(rect.Node) is { IgnoreLayout: true };

    // Whether the node itself is active is the caller's to check: while a subtree is switched on,
    // a group lays out in its OnEnable before its children count as active in the hierarchy.
    internal static T? Enabled<T>(SceneNode node) where T : Component
    {
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && t.IsAlive && t.Enabled) return t;
        return null;
    }
}

/// <summary>
/// Lays out its active children (those not ignoring layout) in a line in sibling order — left to
/// right (<see cref="HorizontalLayoutGroup"/>) or top to bottom (<see cref="VerticalLayoutGroup"/>)
/// — inside its rectangle less <see cref="Padding"/>, <see cref="Spacing"/> apart. A child's size
/// along an axis is its preferred size when the group controls that axis, else its own. Along the
/// line, spare room goes to flexible children (force-expanded ones count as flexible 1) — by
/// growing them when the group controls that axis, else by widening their slots; without flexible
/// children the line stands where <see cref="ChildAlignment"/> puts it. Across the line each child
/// is aligned within the padded room (controlled, force-expanded or flexible ones fill it). The
/// group sets its children's anchors to its top-left corner.
/// <para>Across sizes are set before the sizes along the line are read, so a wrapping label in a
/// column reports its height at the column's width.</para>
/// <para>The layout is applied once per frame in <c>LateUpdate</c> (nested groups of either kind by
/// their parent group, after it sized them), when the group is enabled, and at once by
/// <see cref="ApplyLayout"/>; so changes made during a frame are in place by its end.</para>
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component
{
    private readonly List<RectTransform> children = new();
    private readonly List<float> sizes = new();
    private readonly List<float> crossSizes = new();
    // 0: children side by side along x; 1: stacked along y.
    private readonly int axis;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => axis = vertical ? 1 : 0;

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    public RectTransform RectTransform => Node.Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    /// <summary>Padding plus the children's widths and the spacing (side by side), or the widest child (stacked).</summary>
    public float PreferredWidth => Preferred(0);

    /// <summary>Padding plus the tallest child (side by side), or the children's heights and the spacing (stacked).</summary>
    public float PreferredHeight => Preferred(1);

    private float Preferred(int a)
    {
        Gather();
        var size = 0f;
        foreach (var c in children)
            size = a == axis ? size + ChildSize(c, a) : MathF.Max(size, ChildSize(c, a));
        if (a == axis) size += Spacing * Math.Max(0, children.Count - 1);
        return PaddingAlong(a) + size;
    }

    /// <summary>Places the children now (and then lays out the groups among them).</summary>
    public void ApplyLayout()
    {
        if (!IsActiveAndEnabled) return;
        var rect = RectTransform.Rect;
        Gather();
        var n = children.Count;
        var cross = 1 - axis;
        var crossRoom = Extent(rect, cross) - PaddingAlong(cross);

        // Across first: a label's preferred height depends on the width it is given.
        crossSizes.Clear();
        foreach (var child in children)
        {
            var s = Control(cross)
                ? (ForceExpand(cross) || LayoutUtility.GetFlexibleSize(child, cross) > 0f ? crossRoom : LayoutUtility.GetPreferredSize(child, cross))
                : Extent(child.Rect, cross);
            crossSizes.Add(s);
            if (Control(cross)) SetSize(child, cross, s);
        }

        sizes.Clear();
        var total = Spacing * Math.Max(0, n - 1);
        var flexTotal = 0f;
        foreach (var child in children)
        {
            var s = ChildSize(child, axis);
            sizes.Add(s);
            total += s;
            flexTotal += Flex(child);
        }
        var surplus = Extent(rect, axis) - PaddingAlong(axis) - total;
        var spread = surplus > 0f && flexTotal > 0f;
        var along = Share(axis);
        var across = Share(cross);
        var pos = Lead(axis) + (spread ? 0f : surplus * along);
        for (var i = 0; i < n; i++)
        {
            var child = children[i];
            var s = sizes[i];
            var slot = s;
            if (spread)
            {
                var extra = surplus * Flex(child) / flexTotal;
                if (Control(axis)) s += extra;
                slot += extra;
            }
            var c = crossSizes[i];
            var start = pos + (slot - s) * along;
            var crossStart = Lead(cross) + (crossRoom - c) * across;
            if (axis == 0) Place(child, start, crossStart, s, c);
            else Place(child, crossStart, start, c, s);
            pos += slot + Spacing;
        }
        foreach (var child in children)
            LayoutUtility.Enabled<HorizontalOrVerticalLayoutGroup>(child.Node)?.ApplyLayout();
    }

    protected internal override void OnEnable() => ApplyLayout();

    protected internal override void LateUpdate()
    {
        // A group inside another group is laid out by that one, after it was sized.
        var parent = Node.Parent;
        if (parent != null && LayoutUtility.Enabled<HorizontalOrVerticalLayoutGroup>(parent) != null && Node.Transform is RectTransform rt && !LayoutUtility.Ignores(rt)) return;
        ApplyLayout();
    }

    private bool Control(int a) => a == 0 ? ChildControlWidth : ChildControlHeight;

    private bool ForceExpand(int a) => a == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float PaddingAlong(int a) => a == 0 ? Padding.Horizontal : Padding.Vertical;

    // Where the padded room begins, from the left (x) or the top (y).
    private float Lead(int a) => a == 0 ? Padding.Left : Padding.Top;

    // Alignment share from the left (x) or the top (y).
    private float Share(int a) => a == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();

    private static float Extent(Rect r, int a) => a == 0 ? r.Width : r.Height;

    private float ChildSize(RectTransform child, int a) => Control(a) ? LayoutUtility.GetPreferredSize(child, a) : Extent(child.Rect, a);

    private float Flex(RectTransform child)
    {
        var f = Control(axis) ? LayoutUtility.GetFlexibleSize(child, axis) : 0f;
        return ForceExpand(axis) ? MathF.Max(1f, f) : f;
    }

    private void Gather()
    {
        children.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt && rt.Node.ActiveSelf && rt.IsAlive && !LayoutUtility.Ignores(rt)) children.Add(rt);
    }

    // The child's size along one axis, its anchors already at the corner (so the size delta is the size).
    private static void SetSize(RectTransform child, int a, float size)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        var d = child.SizeDelta;
        child.SizeDelta = a == 0 ? new Vector2(size, d.Y) : new Vector2(d.X, size);
    }

    private static void Place(RectTransform child, float left, float top, float width, float height)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + width * pivot.X, -(top + height * (1f - pivot.Y)));
    }
}

/// <summary>Children side by side, left to right (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}

/// <summary>Children stacked, top to bottom (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}
