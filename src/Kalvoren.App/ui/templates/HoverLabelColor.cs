using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>
/// Keeps a button's caption readable on its gold hover tint: navy while the pointer is on the
/// button, white otherwise (also after the button was switched off under the pointer).
/// </summary>
public class HoverLabelColor : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Label? label;
    public Color normal = Palette.Text;
    public Color hovered = Palette.Navy;

    public void OnPointerEnter(PointerEventData eventData)
    {
        var button = GetComponent<Selectable>();
        if (button == null || button.IsInteractable()) Apply(hovered);
    }

    public void OnPointerExit(PointerEventData eventData) => Apply(normal);

    protected override void OnDisable() => Apply(normal);

    private void Apply(Color color)
    {
        if (label.Exists()) label!.Color = color.WithAlpha(label.Color.A);
    }
}
