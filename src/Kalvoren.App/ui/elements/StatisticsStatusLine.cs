using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// Shows the statistics download's status (<see cref="StatisticsStatus"/>) on a label, in the
/// active language, again whenever the status or the language changes. With <see cref="above"/>
/// set, the label keeps its bottom edge, takes the height of its wrapped text, and the rectangle
/// above it gives up as much of its lower part; without, a layout group sizes the label.
/// </summary>
public class StatisticsStatusLine : Component
{
    /// <summary>The label to fill; when not set, the label on the same scene node.</summary>
    public Label? text;

    /// <summary>The rectangle whose bottom edge stays <see cref="gap"/> above the line's top (its own top stays).</summary>
    public RectTransform? above;
    public float gap = 10f;

    private StatisticsStatus? listeningTo;
    private LocaManager? locaListeningTo;
    private readonly Action refresh;
    // What the line was last laid out for: a new text, font size or width lays it out again.
    private bool dirty = true;
    private float laidOutFontSize;
    private float laidOutWidth;
    // The edges as built, read on the first lay-out (the template sets the fields after adding this).
    private bool measured;
    private float bottom;
    private float aboveTop;

    public StatisticsStatusLine() => refresh = Refresh;

    protected override void Awake()
    {
        if (text.IsNone()) text = GetComponent<Label>();
    }

    protected override void OnEnable()
    {
        listeningTo = StatisticsStatus.Of(World);
        listeningTo.Changed += refresh;
        locaListeningTo = AppController.Instance.LocaManager;
        if (locaListeningTo != null) locaListeningTo.LocaChanged += refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (listeningTo != null) listeningTo.Changed -= refresh;
        if (locaListeningTo != null) locaListeningTo.LocaChanged -= refresh;
        listeningTo = null;
        locaListeningTo = null;
    }

    /// <summary>Shows the current status in the active language.</summary>
    public void Refresh()
    {
        if (text.IsNone()) return;
        var controller = AppController.Instance;
        text!.Text = ProvenanceText.StatusLine(StatisticsStatus.Of(World).Current, controller.Loca, controller.LocaManager?.ActiveLoca);
        dirty = true;
    }

    protected override void LateUpdate()
    {
        if (above == null || text.IsNone()) return;
        var label = text!;
        if (!measured)
        {
            bottom = Edge(label.RectTransform, -1f);
            aboveTop = Edge(above, 1f);
            measured = true;
        }
        var width = label.RectTransform.Rect.Width;
        if (!dirty && label.FontSize == laidOutFontSize && width == laidOutWidth) return;
        dirty = false;
        laidOutFontSize = label.FontSize;
        laidOutWidth = width;
        var height = label.Text.Length == 0 ? 0f : label.PreferredHeight;
        Place(label.RectTransform, bottom + height, height);
        var top = bottom + height + (height > 0f ? gap : 0f);
        Place(above, aboveTop, MathF.Max(0f, aboveTop - top));
    }

    // The top (+1) or bottom (-1) edge of a rectangle anchored at one point, in its parent.
    private static float Edge(RectTransform rt, float side) =>
        rt.AnchoredPosition.Y + (side > 0f ? 1f - rt.Pivot.Y : -rt.Pivot.Y) * rt.SizeDelta.Y;

    private static void Place(RectTransform rt, float top, float height)
    {
        rt.SizeDelta = rt.SizeDelta with { Y = height };
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = top - (1f - rt.Pivot.Y) * height };
    }
}
