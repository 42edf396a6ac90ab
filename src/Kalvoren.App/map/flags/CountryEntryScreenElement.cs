using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

/// <summary>A list entry that tints its image while the pointer is on it.</summary>
public class CountryEntryScreenElement : ScreenElement
{
    public Color standardColor;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null) standardColor = image.Color;
    }

    public override void OnHoverEnter()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = Palette.CountryEntryHover;
    }

    public override void OnHoverExit()
    {
        var image = GetComponent<Image>();
        // A colour given to the image after Start is lost here unless standardColor is changed
        // too.
        if (image != null) image.Color = standardColor;
    }
}
