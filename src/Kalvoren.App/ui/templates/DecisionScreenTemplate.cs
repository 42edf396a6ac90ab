using System.Numerics;
using Kalvoren.Engine;

namespace Kalvoren.App.UI.Templates;

/// <summary>The persona whose move is judged, right of the result: portrait, name, description and task.</summary>
public static class DecisionScreenTemplate
{
    /// <summary>Degrees to the right of the screens' forward direction.</summary>
    public const float Yaw = 49f;
    public const float Height = 1.45f;
    public static readonly Vector2 Size = new(860f, 1300f);

    public const string TitleKey = "decision_title";

    /// <summary>Where the screen stands under its parent, at <paramref name="height"/>.</summary>
    public static System.Numerics.Vector3 Placement(float height)
    {
        var r = Yaw * Mathf.Deg2Rad;
        return new System.Numerics.Vector3(MathF.Sin(r) * ScreenLayout.Distance, height, MathF.Cos(r) * ScreenLayout.Distance);
    }

    public static Prefab<DecisionScreen> Create() => new("DecisionScreen", Build);

    private static SceneNode Build(Transform? parent)
    {
        var root = UiKit.Canvas("DecisionScreen", parent, Size);
        ScenarioKit.OnArc(root, Yaw, ScreenLayout.Distance, Height);
        var screen = root.AddComponent<DecisionScreen>();
        ScenarioKit.Background(root);

        var top = Size.Y / 2f - 70f;
        UiKit.LocalizedLabel("Title", root, TitleKey, new Vector2(Size.X - 80f, 90f), new Vector2(0f, top), TypeScale.Heading, TextAnchor.MiddleCenter, bold: true, color: Palette.Gold);
        screen.characterImage = UiKit.Picture("Portrait", root, null, new Vector2(270f, 270f), new Vector2(0f, top - 220f));
        // A couple's names take two lines.
        screen.characterNameText = UiKit.Label("Name", root, new Vector2(Size.X - 80f, 150f), new Vector2(0f, top - 435f), TypeScale.Heading, TextAnchor.MiddleCenter, bold: true);
        ScenarioKit.Divider(root, Size.X - 160f, top - 510f);
        var (_, description) = ScenarioKit.ScrollText("Description", root, new Vector2(Size.X - 80f, 600f), new Vector2(0f, -Size.Y / 2f + 345f), TypeScale.Small + 2f);
        screen.characterDescriptionText = description;

        // The result keeps this panel hidden; it has nothing to offer there.
        var buttons = UiKit.Rect("ButtonPanel", root, new Vector2(Size.X - 80f, 120f), new Vector2(0f, -Size.Y / 2f + 80f));
        screen.buttonPanel = buttons;
        buttons.SetActive(false);
        return root;
    }
}
