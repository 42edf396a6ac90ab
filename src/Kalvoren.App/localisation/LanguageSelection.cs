using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace QRN;

/// <summary>
/// The language drop-down: offers every language that has a text table and switches to the one
/// chosen, remembering it when a change manager is set.
/// </summary>
public class LanguageSelection : Component
{
    /// <summary>The drop-down on the same scene node.</summary>
    public Dropdown? dropDown;

    /// <summary>The language names, in the drop-down's order.</summary>
    public List<string> loca = new();

    /// <summary>Optional: with it the choice is remembered, without it the choice holds for this run.</summary>
    public LocaChangeManager? locaChangeManager;

    private LocaManager? listeningTo;

    protected override void Awake()
    {
        dropDown = GetComponent<Dropdown>();
        if (dropDown == null)
        {
            Log.Error("LanguageSelection on " + Node.Path + " has no Dropdown on its node");
            return;
        }
        dropDown.OnValueChanged.AddListener(Changed);

        var manager = AppController.Instance.LocaManager;
        loca = manager == null ? new List<string>() : manager.GetLocaStrings().Where(name => name.Length > 0).ToList();
        dropDown.ClearOptions();
        dropDown.AddOptions(loca);

        if (manager != null)
        {
            manager.LocaChanged += UpdateDropDownSelection;
            listeningTo = manager;
        }
    }

    protected override void OnDestroy()
    {
        if (listeningTo == null) return;
        listeningTo.LocaChanged -= UpdateDropDownSelection;
        listeningTo = null;
    }

    protected override void OnEnable() => UpdateDropDownSelection();

    /// <summary>Shows the active language as the chosen option.</summary>
    public void UpdateDropDownSelection()
    {
        if (dropDown.IsNone()) return;
        var active = AppController.Instance.LocaManager?.ActiveLoca;
        // Without telling the listeners: showing the language is no choice of the user, and must
        // not store a language that was only given for this session.
        dropDown!.SetValueWithoutNotify(active == null ? -1 : loca.IndexOf(active));
    }

    /// <summary>The user chose option <paramref name="value"/>.</summary>
    public void Changed(int value)
    {
        if (value < 0 || value >= loca.Count) return;
        var language = loca[value];
        if (locaChangeManager != null)
        {
            locaChangeManager.SetActive(language);
            return;
        }
        var controller = AppController.Instance;
        controller.LocaManager?.SetActive(language);
        controller.ResultDataManager?.SetActive(language);
    }
}
