using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;

/// <summary>
/// Shows the active language's text for one key on a label, and shows it again whenever the
/// language changes while the label is active.
/// </summary>
public class LocalizedText : Component
{
    public string key = "";

    /// <summary>The label to fill; when not set, the label on the same scene node.</summary>
    public Label? text;

    // The manager this label listens to while active, so that it can stop listening even when the
    // app controller is already gone (scene unload, shutdown).
    private LocaManager? listeningTo;
    // One delegate for every subscription, so that showing the label again allocates nothing.
    private readonly Action updateText;

    public LocalizedText() => updateText = UpdateText;

    protected override void Awake()
    {
        if (text.IsNone()) text = GetComponent<Label>();
    }

    /// <summary>Shows <paramref name="newKey"/>'s text; without a label nothing changes, not even the key.</summary>
    public void SetKey(string newKey)
    {
        if (text.IsNone()) return;
        key = newKey ?? "";
        text!.Text = AppController.Instance.Loca.GetLoca(key);
    }

    protected override void OnEnable()
    {
        var manager = AppController.Instance.LocaManager;
        if (manager != null)
        {
            manager.LocaChanged += updateText;
            listeningTo = manager;
        }
        UpdateText();
    }

    protected override void OnDisable()
    {
        if (listeningTo == null) return;
        listeningTo.LocaChanged -= updateText;
        listeningTo = null;
    }

    /// <summary>Shows the key's text in the active language ("KNF: " and the key when there is none).</summary>
    public void UpdateText()
    {
        if (text.IsNone()) return;
        text!.Text = AppController.Instance.Loca.GetLoca(key);
    }
}
