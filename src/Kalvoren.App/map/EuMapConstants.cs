using Kalvoren.Engine;

namespace Kalvoren.App.MainScene;

/// <summary>
/// The map's tunable times and colours (a data asset, <c>assets/data/map.json</c>). Code only
/// reads it; the loader in content/ fills it.
/// </summary>
[Serializable]
public class EuMapConstants
{
    public Color _defaultColor = new(0.231f, 0.431f, 0.647f, 1f);
    public Color _focusColor = new(1f, 0.8f, 0f, 1f);
    public Color _yellowSelected = new(1f, 0.8f, 0f, 1f);
    public Color _selectedFillColor = new(0.36f, 0.32f, 0.2f, 1f);
    /// <summary>Read by nothing: the move-in lasts as long as the map's show animation.</summary>
    public float moveInDuration = 1.5f;
    public float moveOutDuration = 1.2f;
    public float moveBetweenDuration = 2f;
    public float widgetFadeOutTime = 0.6f;

    /// <summary>Colour of a shape without its own colour, and the tint of unselected widgets.</summary>
    public Color DefaultColor => _defaultColor;

    /// <summary>Colour of a selected shape's rim when the configuration gives none.</summary>
    public Color FocusColor => _focusColor;

    /// <summary>The muted fill of a selected shape: its rim carries the focus colour, so the fill need not glare.</summary>
    public Color SelectedFillColor => _selectedFillColor;

    /// <summary>Tint of the selected country's widgets.</summary>
    public Color YellowSelected => _yellowSelected;

    public float MoveInDuration => moveInDuration;
    public float MoveOutDuration => moveOutDuration;
    public float MoveBetweenDuration => moveBetweenDuration;
    public float WidgetFadeOutTime => widgetFadeOutTime;
}
