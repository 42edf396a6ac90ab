/*
 * Remembers the image's colour once in Start, so that hovering can replace it and leaving can
 * restore it.
 */
using Kalvoren.Engine;

/// <summary>A list entry that tints its image while the pointer is on it.</summary>
public class CountryEntryScreenElement : ScreenElement
{
    public static readonly Color HoverColor = Color.FromBytes(100, 110, 190, 100);

    public Color standardColor;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null) standardColor = image.Color;
    }

    public override void OnHoverEnter()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = HoverColor;
    }

    public override void OnHoverExit()
    {
        var image = GetComponent<Image>();
        // A colour given to the image after Start is lost here unless standardColor is changed
        // too.
        if (image != null) image.Color = standardColor;
    }
}
