using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;

/// <summary>
/// One pinned country in the header of the comparison board: its flag, its name and a small
/// remove button. The button is the board's one way to unpin a country, kept apart from the bars
/// so that looking at the figures never takes a country off.
/// </summary>
public class PinnedCountryChip : Component
{
    // Authored in the board template.
    public Image? flag;
    public LocalizedText? countryLabel;
    public Button? removeButton;
    public Country.CountryNames countryName;
    public bool isActive;

    /// <summary>The remove button was pressed; the argument is the chip's country.</summary>
    public event Action<Country.CountryNames>? RemoveClickedEvent;

    public PinnedCountryChip() => onRemove = () => RemoveClickedEvent?.Invoke(countryName);

    private readonly Action onRemove;
    private bool listening;

    public Country.CountryNames CountryName => countryName;
    public bool IsActive => isActive;

    public void Setup(Country.CountryNames name, Sprite? flagSprite)
    {
        countryName = name;
        UiSprites.Show(flag, flagSprite);
        countryLabel.OrNone()?.SetKey(name.ToString());
        if (!listening && removeButton.Exists())
        {
            removeButton!.OnClick.AddListener(onRemove);
            listening = true;
        }
    }

    /// <summary>The remove button is offered while the pins may change (not in the result).</summary>
    public void SetRemovable(bool removable) => removeButton.OrNone()?.Node.SetActive(removable);

    public bool IsRemovable => removeButton.Exists() && removeButton!.Node.ActiveSelf;

    protected override void OnDestroy()
    {
        if (listening && removeButton.Exists()) removeButton!.OnClick.RemoveListener(onRemove);
    }
}
