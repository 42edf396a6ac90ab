/*
 * Lays out and refreshes one cube column. Setup lets the base class do its part first, then takes
 * the label's place and the icon boards' size from the height held in the cube. Update runs the
 * base tick, then hides the label and boards of an unselected column, or shows the label and a
 * single board.
 */
using System.Numerics;
using Kalvoren.Engine;

/// <summary>A single cube column with a value label and icon boards; only the board nearest the player shows.</summary>
public class CubeWidget : NoIconCubeWidget
{
    public ImageSet[] images = [];

    public override void Setup(Category cat, float val, float height, string text, float width, bool selected, float value2, float height2, string text2)
    {
        base.Setup(cat, val, 0f, text, width, selected, 0f, 0f, "");
        if (textComp.Exists()) textComp!.Text = text;
        var columnHeight = cube.Exists() ? cube!.height : 0f;
        if (textBase.Exists()) textBase!.Transform.LocalPosition = new Vector3(0f, columnHeight, width + 0.15f);
        foreach (var set in images) set?.Setup(cat, columnHeight * 0.5f);
    }

    public override void Tint(Color color)
    {
        SetRendererColor(_meshRenderer, color);
        SetMaterial(_meshRenderer, WidgetAppearance.CubeMaterial(color.A));
    }

    public override void ShowNumbers(bool show) => textComp.OrNone()?.Node.SetActive(show);

    protected override void Update()
    {
        base.Update();
        if (!isSelected)
        {
            foreach (var set in images) set?.Activate(false);
            textBase.OrNone()?.SetActive(false);
            return;
        }
        textBase.OrNone()?.SetActive(true);
        ImageSet? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var set in images)
        {
            if (set?.FrontImage is not { } front || front.IsNone()) continue;
            // Distance is measured from the world origin, so the player is taken to stand there. A
            // tie keeps the earlier set, and a set without a front icon cannot win.
            var d = front.Transform.Position.LengthSquared();
            if (d < best) { best = d; nearest = set; }
        }
        foreach (var set in images) set?.Activate(ReferenceEquals(set, nearest));
    }
}
