using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// Shows the statistics download's status (<see cref="StatisticsStatus"/>) on a label, in the
/// active language, again whenever the status or the language changes; the layout group it
/// stands in gives it the height of its wrapped text.
/// </summary>
public class StatisticsStatusLine : Component
{
    /// <summary>The label to fill; when not set, the label on the same scene node.</summary>
    public Label? text;

    private StatisticsStatus? listeningTo;
    private LocaManager? locaListeningTo;
    private readonly Action refresh;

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
    }
}
