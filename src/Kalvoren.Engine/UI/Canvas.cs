namespace Kalvoren.Engine;

/// <summary>How a canvas is placed. The application uses world space throughout; the screen-space
/// modes exist so that raycasters can refuse them.</summary>
public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI panel: the graphics below it (down to any nested canvas) are drawn and hit in
/// hierarchy order. Units below the canvas are canvas units; scale the canvas node (for example by
/// 0.001) to place them in metres.
/// <para>For the renderer: <see cref="AllCanvases"/> lists the enabled canvases; draw each canvas's
/// <see cref="Graphics"/> in list order (index = <see cref="Graphic.Depth"/>), later ones over
/// earlier ones; nested canvases after their parents, ordered by <see cref="SortingLayerId"/> and
/// <see cref="SortingOrder"/> where they overlap.</para>
/// <para>The graphic list is rebuilt on first read in each frame and whenever a graphic, a canvas
/// or a sibling order changed; a graphic's depth is its index there, −1 while it is not drawn.</para>
/// </summary>
public class Canvas : Component
{
    private static readonly List<Canvas> enabledCanvases = new();
    private static int hierarchyStamp;

    static Canvas() => StaticState.Register(() => { enabledCanvases.Clear(); hierarchyStamp++; });

    private readonly List<Graphic> graphics = new();
    private int builtFrame = -1;
    private int builtStamp = -1;
    private World? builtWorld;
    private int sortingLayerId;
    private int sortingOrder;
    private float textScale = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.WorldSpace;

    /// <summary>The camera that looks at the canvas (its event camera); none means the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>
    /// Factor on the font size of every label below this canvas, nested canvases included (their
    /// factors multiply): labels lay out and draw at <see cref="Label.DrawnFontSize"/>. 1 draws
    /// them as authored.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a text scale is a positive number");
    }

    /// <summary>The product of the <see cref="TextScale"/> of every canvas at or above <paramref name="node"/> (1 under none).</summary>
    public static float TextScaleAt(SceneNode? node)
    {
        var scale = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas c && c.IsAlive) scale *= c.textScale;
        }
        return scale;
    }

    /// <summary>Whether a nested canvas uses its own sorting layer and order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Sorting layer; higher layers draw (and are hit) over lower ones. A nested canvas
    /// without <see cref="OverrideSorting"/> reports its parent canvas's value.</summary>
    public int SortingLayerId
    {
        get => UsesOwnSorting ? sortingLayerId : ParentCanvas!.SortingLayerId;
        set => sortingLayerId = value;
    }

    /// <summary>Order within the sorting layer; higher draws (and is hit) first. A nested canvas
    /// without <see cref="OverrideSorting"/> reports its parent canvas's value.</summary>
    public int SortingOrder
    {
        get => UsesOwnSorting ? sortingOrder : ParentCanvas!.SortingOrder;
        set => sortingOrder = value;
    }

    private bool UsesOwnSorting => OverrideSorting || ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one, or none.</summary>
    public Canvas? ParentCanvas => Node.Parent is { } p ? FindFor(p) : null;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost enabled canvas among this one and the canvases above it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c != null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>The canvas's rectangle (added on first use when the node has a plain transform).</summary>
    public RectTransform RectTransform => Node.Transform as RectTransform ?? Node.AddComponent<RectTransform>();

    /// <summary>Enabled canvases on active nodes, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => enabledCanvases;

    /// <summary>The graphics drawn by this canvas, in draw order (hierarchy order, depth first).</summary>
    public IReadOnlyList<Graphic> Graphics
    {
        get
        {
            EnsureBuilt();
            return graphics;
        }
    }

    /// <summary>The canvas a node's graphics belong to: the nearest enabled canvas at or above it.</summary>
    public static Canvas? FindFor(SceneNode? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Marks every canvas's graphic list for a rebuild (graphics, canvases or sibling orders changed).</summary>
    internal static void HierarchyChanged() => hierarchyStamp++;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        enabledCanvases.Add(this);
        HierarchyChanged();
    }

    protected internal override void OnDisable()
    {
        enabledCanvases.Remove(this);
        HierarchyChanged();
        foreach (var g in graphics)
            if (ReferenceEquals(g.owner, this)) { g.owner = null; g.depth = -1; }
        graphics.Clear();
        builtStamp = -1;
    }

    internal void EnsureBuilt()
    {
        var world = Node.World;
        if (builtStamp == hierarchyStamp && builtFrame == world.FrameCount && ReferenceEquals(builtWorld, world)) return;
        foreach (var g in graphics)
            if (ReferenceEquals(g.owner, this)) { g.owner = null; g.depth = -1; }
        graphics.Clear();
        if (IsActiveAndEnabled) Collect(Node, top: true);
        builtStamp = hierarchyStamp;
        builtFrame = world.FrameCount;
        builtWorld = world;
    }

    private void Collect(SceneNode node, bool top)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.components;
        if (!top)
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas nested && nested.IsActiveAndEnabled) return;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.owner = this;
                g.depth = graphics.Count;
                graphics.Add(g);
            }
        }
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Node, top: false);
    }
}
