using System.Numerics;
using Kalvoren.Engine;
using Palette = Kalvoren.App.UI.Templates.Palette;

/// <summary>
/// The dark plate behind a column's value label, as the flags' names have: sized to the text
/// whenever it changes, faded with it, and only just behind it so that it backs the whole text
/// from wherever it is seen. A label standing over a screen gives way to it; flags' names give way
/// to a shown label.
/// </summary>
public class LabelPlate : Component
{
    /// <summary>The plate reaches this far around the text, in glyph heights.</summary>
    public const float Padding = 0.25f;

    // Authored.
    public TextMesh? text;
    public SpriteRenderer? plate;

    private string sizedFor = "";
    private MapComponent? map;

    protected override void LateUpdate()
    {
        if (text.IsNone() || plate.IsNone()) return;
        if (!ReferenceEquals(sizedFor, text!.Text))
        {
            sizedFor = text.Text;
            var height = text.LineHeight;
            var width = Label.TextMeasure.LineWidth(sizedFor, text.EffectiveFontSize, FontStyle.Normal) * text.CharacterSize / 10f;
            var pad = 2f * Padding * height;
            plate!.Transform.LocalScale = new Vector3(width + pad, height + pad, 1f);
        }
        var alpha = Palette.MapLabelPlate.A * text.Color.A;
        if (plate!.Color.A != alpha) plate.Color = Palette.MapLabelPlate.WithAlpha(alpha);
        // A label over a screen gives way to it.
        map = map.Exists() ? map : GetComponentInParent<MapComponent>(includeInactive: true);
        var half = new Vector2(plate.Transform.LocalScale.X, plate.Transform.LocalScale.Y) * 0.5f;
        var clear = map.IsNone() || !map!.OverScreen(text.Transform, half);
        if (text.Enabled != clear) text.Enabled = clear;
        var shown = clear && sizedFor.Length > 0;
        if (plate.Enabled != shown) plate.Enabled = shown;
        // The flags' names keep clear of a value that is shown.
        if (shown && text.Node.ActiveInHierarchy) map.OrNone()?.NoteValueLabel(text.Transform, half);
    }
}
