using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>The persona whose move is judged, right of the result: portrait, name, description and task.</summary>
public static class DecisionScreenTemplate
{
    /// <summary>
    /// Degrees to the right of the screens' forward direction, as authored (the result turns it with
    /// the result panel): just clear of the result panel seen from the nearer standing point of
    /// narrow displays, where the nearer result panel looks widest.
    /// </summary>
    public const float Yaw = 49.5f;
    /// <summary>At the eyes' height: the board's verdict hangs under it in the result.</summary>
    public const float Height = 1.74f;
    public static readonly Vector2 Size = new(840f, 1120f);
    public const float PortraitSize = 210f;

    public const string TitleKey = "decision_title";

    public static Prefab<DecisionScreen> Create() => new("DecisionScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = UiKit.Canvas("DecisionScreen", parent, Size);
        ScenarioKit.OnArc(root, Yaw, ScreenLayout.Distance, Height);
        var screen = root.AddComponent<DecisionScreen>();
        ScenarioKit.Background(root);

        // Top to bottom: title, portrait, name, line, then the description and task in the room left.
        var column = LayoutKit.Column("Column", root, 40f, 16f);
        LayoutKit.AtLeast(UiKit.LocalizedLabel("Title", column, TitleKey, default, default, TypeScale.Heading, TextAnchor.MiddleCenter, bold: true, color: Palette.Gold).Node, height: 90f);
        var portraitRow = LayoutKit.Fixed(UiKit.Rect("PortraitRow", column, default, default), height: PortraitSize);
        screen.characterImage = UiKit.Picture("Portrait", portraitRow, null, new Vector2(PortraitSize, PortraitSize), Vector2.Zero);
        // A couple's names take two lines.
        screen.characterNameText = UiKit.Label("Name", column, default, default, TypeScale.Heading, TextAnchor.MiddleCenter, bold: true);
        LayoutKit.AtLeast(screen.characterNameText.Node, height: 150f);
        LayoutKit.Fixed(ScenarioKit.Divider(column, 0f, 0f).Node, height: 4f);
        var (scroll, description) = ScenarioKit.ScrollText("Description", column, default, default, TypeScale.Small + 2f);
        LayoutKit.Flexible(scroll.Node, height: true);
        screen.characterDescriptionText = description;

        // The result keeps this panel hidden; it has nothing to offer there.
        var buttons = LayoutKit.Fixed(UiKit.Rect("ButtonPanel", column, default, default), height: 120f);
        screen.buttonPanel = buttons;
        buttons.SetActive(false);
        return root;
    }
}
