using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

namespace Kalvoren.App.Scenes;

/// <summary>
/// A panel to try the pointers on: a dark board with one button that counts its clicks, facing
/// the player two metres ahead at eye height.
/// </summary>
public static class PointerTestPanel
{
    public const string Name = "PointerTestPanel";
    public const string ButtonName = "TestButton";

    /// <summary>Metres per canvas unit.</summary>
    public const float Scale = 0.001f;

    public static readonly Vector2 PanelSize = new(900f, 560f);
    public static readonly Vector2 ButtonSize = new(360f, 140f);


    /// <summary>Builds the panel under <paramref name="parent"/> at <paramref name="position"/>, facing −Z (towards a viewer looking along +Z).</summary>
    public static Button Build(Transform parent, Vector3 position)
    {
        var node = new SceneNode(Name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.Position = position;
        rt.LocalScale = new Vector3(Scale);
        rt.SizeDelta = PanelSize;
        PointerSceneParts.MakeWorldSpaceCanvas(node);
        node.AddComponent<Image>().Color = Palette.TestBoard;

        var title = new SceneNode("Title", rt).AddComponent<Label>();
        title.RectTransform.SizeDelta = new Vector2(PanelSize.X - 80f, 120f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, 170f);
        title.Text = "Look at the button and click";
        title.FontSize = 52f;
        title.Alignment = TextAnchor.MiddleCenter;
        title.RaycastTarget = false;

        var buttonNode = new SceneNode(ButtonName, rt);
        var image = buttonNode.AddComponent<Image>();
        image.RectTransform.SizeDelta = ButtonSize;
        image.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        // The button's look is its tint: pale blue at rest, gold under the pointer; dark text on both.
        image.Color = Color.White;
        var button = buttonNode.AddComponent<Button>();
        var colours = ColorBlock.Default;
        colours.NormalColor = Palette.TestButtonPale;
        colours.SelectedColor = Palette.TestButtonPale;
        colours.HighlightedColor = Palette.Gold;
        colours.PressedColor = new Color(Palette.Gold.R * 0.8f, Palette.Gold.G * 0.8f, Palette.Gold.B * 0.8f);
        button.Colors = colours;

        var caption = new SceneNode("Caption", buttonNode.Transform).AddComponent<Label>();
        caption.RectTransform.SizeDelta = ButtonSize;
        caption.Text = "Clicks: 0";
        caption.Color = Palette.TestBoard.WithAlpha(1f);
        caption.FontSize = 48f;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RaycastTarget = false;

        var clicks = 0;
        button.OnClick.AddListener(() => caption.Text = "Clicks: " + ++clicks);
        return button;
    }
}
