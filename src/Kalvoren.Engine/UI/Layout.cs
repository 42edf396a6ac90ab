using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// Sizes a child of a layout group: preferred and flexible width and height (negative: not set),
/// or no part in the layout at all.
/// </summary>
public class LayoutElement : Component
{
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
    /// preferred size, else 0.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var node = rect.Node;
        var element = Enabled<LayoutElement>(node);
        if (element != null)
        {
            var v = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (v >= 0f) return v;
        }
        var group = Enabled<HorizontalLayoutGroup>(node);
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

    internal static T? Enabled<T>(SceneNode node) where T : Component
    {
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && t.IsActiveAndEnabled) return t;
        return null;
    }
}

/// <summary>
/// Lays out its active children (those not ignoring layout) side by side in sibling order, left to
/// right, inside its rectangle less <see cref="Padding"/>, <see cref="Spacing"/> apart. A child's
/// width (height) is its preferred size when the group controls widths (heights), else its own;
/// spare width goes to flexible children (force-expanded ones count as flexible 1) — by growing
/// them when the group controls widths, else by widening their slots. Without flexible children the
/// row stands where <see cref="ChildAlignment"/> puts it; vertically each child is aligned within
/// the padded height (controlled, force-expanded heights fill it). The group sets its children's
/// anchors to its top-left corner.
/// <para>The layout is applied once per frame in <c>LateUpdate</c> (nested groups by their parent
/// group, after it sized them), when the group is enabled, and at once by <see cref="ApplyLayout"/>;
/// so changes made during a frame are in place by its end.</para>
/// </summary>
public class HorizontalLayoutGroup : Component
{
    private readonly List<RectTransform> children = new();
    private readonly List<float> widths = new();

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    public RectTransform RectTransform => Node.Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    /// <summary>Padding plus the children's widths plus the spacing between them.</summary>
    public float PreferredWidth
    {
        get
        {
            Gather();
            var w = Padding.Horizontal + Spacing * Math.Max(0, children.Count - 1);
            foreach (var c in children) w += ChildWidth(c);
            return w;
        }
    }

    /// <summary>Padding plus the tallest child's height.</summary>
    public float PreferredHeight
    {
        get
        {
            Gather();
            var h = 0f;
            foreach (var c in children) h = MathF.Max(h, ChildControlHeight ? LayoutUtility.GetPreferredSize(c, 1) : c.Rect.Height);
            return Padding.Vertical + h;
        }
    }

    /// <summary>Places the children now (and then lays out the groups among them).</summary>
    public void ApplyLayout()
    {
        if (!IsActiveAndEnabled) return;
        var rect = RectTransform.Rect;
        Gather();
        var n = children.Count;
        widths.Clear();
        var total = Spacing * Math.Max(0, n - 1);
        var flexTotal = 0f;
        for (var i = 0; i < n; i++)
        {
            var w = ChildWidth(children[i]);
            widths.Add(w);
            total += w;
            flexTotal += Flex(children[i]);
        }
        var available = rect.Width - Padding.Horizontal;
        var surplus = available - total;
        var spread = surplus > 0f && flexTotal > 0f;
        var x = Padding.Left + (spread ? 0f : surplus * ChildAlignment.Horizontal());
        var availableHeight = rect.Height - Padding.Vertical;
        var alignH = ChildAlignment.Horizontal();
        var alignV = ChildAlignment.FromTop();
        for (var i = 0; i < n; i++)
        {
            var child = children[i];
            var w = widths[i];
            var slot = w;
            if (spread)
            {
                var extra = surplus * Flex(child) / flexTotal;
                if (ChildControlWidth) w += extra;
                slot += extra;
            }
            var h = ChildControlHeight
                ? (ChildForceExpandHeight || LayoutUtility.GetFlexibleSize(child, 1) > 0f ? availableHeight : LayoutUtility.GetPreferredSize(child, 1))
                : child.Rect.Height;
            var left = x + (slot - w) * alignH;
            var top = Padding.Top + (availableHeight - h) * alignV;
            Place(child, left, top, w, h);
            x += slot + Spacing;
        }
        foreach (var child in children)
            LayoutUtility.Enabled<HorizontalLayoutGroup>(child.Node)?.ApplyLayout();
    }

    protected internal override void OnEnable() => ApplyLayout();

    protected internal override void LateUpdate()
    {
        // A group inside another group is laid out by that one, after it was sized.
        var parent = Node.Parent;
        if (parent != null && LayoutUtility.Enabled<HorizontalLayoutGroup>(parent) != null && Node.Transform is RectTransform rt && !LayoutUtility.Ignores(rt)) return;
        ApplyLayout();
    }

    private float ChildWidth(RectTransform child) => ChildControlWidth ? LayoutUtility.GetPreferredSize(child, 0) : child.Rect.Width;

    private float Flex(RectTransform child)
    {
        var f = ChildControlWidth ? LayoutUtility.GetFlexibleSize(child, 0) : 0f;
        return ChildForceExpandWidth ? MathF.Max(1f, f) : f;
    }

    private void Gather()
    {
        children.Clear();
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt && rt.Node.ActiveSelf && rt.IsAlive && !LayoutUtility.Ignores(rt)) children.Add(rt);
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
