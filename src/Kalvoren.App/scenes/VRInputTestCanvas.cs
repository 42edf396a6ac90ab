/*
 * Builds the static content of the pointer input test in one pass: two world-space boards, plus
 * two helper nodes placed straight under the given parent. Build calls BoardNode for each board
 * and hangs the controls on it through small helpers that share Child for placing and Text for
 * labels. The sizes and positions on a board are canvas units, which the board's scale turns into
 * metres. No state is kept here: the click counters live in the buttons' listeners, and the other
 * behaviour belongs to the components added. VRInputTestBuilder calls it after adding the event
 * system and ignores the returned Parts.
 */
using System.Numerics;
using System.Text;
using Kalvoren.App.VRInputTest;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Scenes;

/// <summary>
/// The input test scene's own boards, left and right of the pointer test panel, turned towards
/// the player: one with two buttons, a scroll view with a long text and a draggable handle, one
/// with the controller test view. Beside them the head-tracking emulation (Alt and Ctrl with the
/// mouse) and the switch that shows the rig's pointers, since no experience state does it here.
/// </summary>
public static class VRInputTestCanvas
{
    public const string InputCanvasName = "InputTestCanvas";
    public const string ControllerViewName = "ControllerTestView";
    public const string ButtonAName = "ButtonA";
    public const string ButtonBName = "ButtonB";
    public const string ScrollViewName = "ScrollView";
    public const string DragHandleName = "DragHandle";
    public const string EmulatorName = "HeadTrackingEmulator";

    /// <summary>Metres per canvas unit.</summary>
    public const float Scale = 0.001f;

    /// <summary>
    /// Seen from the player anchor at z = -2, this board is 1.1 m left and 1.65 m ahead, so about
    /// 33.7° to the side, which BoardYaw rounds to 34. The other board, 1.2 m to the right, lies at
    /// about 36° but shares the same yaw. Moving a board or the anchor means working the yaw out
    /// again.
    /// </summary>
    public static readonly Vector3 InputCanvasPosition = new(-1.1f, 1.5f, -0.35f);
    public static readonly Vector3 ControllerViewPosition = new(1.2f, 1.5f, -0.35f);
    /// <summary>Yaw that turns each board's face to the player's head.</summary>
    public const float BoardYaw = 34f;

    public static readonly Vector2 InputCanvasSize = new(800f, 1000f);
    public static readonly Vector2 ControllerViewSize = new(900f, 800f);
    public static readonly Vector2 ButtonSize = new(320f, 110f);
    public static readonly Vector2 ScrollViewSize = new(700f, 420f);
    public static readonly Vector2 DragAreaSize = new(700f, 220f);
    public static readonly Vector2 DragHandleSize = new(130f, 130f);

    /// <summary>
    /// Used for the scroll view's text only; the controller view passes its own 34, so a change
    /// here does not reach it.
    /// </summary>
    public const float TextSize = 34f;
    /// <summary>
    /// Must overfill the view: 40 lines at a font size of 34 come to about 1360 units, against a
    /// view height of 420.
    /// </summary>
    public const int ScrollLines = 40;


    /// <summary>
    /// Direct references to the interactive pieces, so a caller need not search the scene by name.
    /// As the members are required, a new one does not compile until Build fills it.
    /// </summary>
    public sealed class Parts
    {
        public required Button ButtonA { get; init; }
        public required Button ButtonB { get; init; }
        public required ScrollRect ScrollView { get; init; }
        public required VRInputTestDraggable DragHandle { get; init; }
        public required VRInputControllerTest ControllerView { get; init; }
        public required MultiVRHeadPoseEditorEmulator Emulator { get; init; }
    }

    public static Parts Build(Transform parent)
    {
        var emulator = new SceneNode(EmulatorName, parent).AddComponent<MultiVRHeadPoseEditorEmulator>();
        new SceneNode("PointerVisibility", parent).AddComponent<VRInputTestPointerVisibility>();

        // The left board takes the negative yaw and the right one the positive, because an
        // unrotated board faces -Z and each has to turn inwards.
        var canvas = BoardNode(InputCanvasName, parent, InputCanvasPosition, -BoardYaw, InputCanvasSize);
        var title = Text(canvas, "Title", new Vector2(InputCanvasSize.X - 60f, 80f), new Vector2(0f, 440f), 44f, TextAnchor.MiddleCenter);
        title.Text = "Pointer input test";

        // The rows are stacked by hand from the board's centre, with y from -500 to 500: title 400
        // to 480, buttons 275 to 385, scroll view -190 to 230, drag area -460 to -240. Resizing
        // one means checking its neighbours.
        var a = ButtonWithCounter(canvas, ButtonAName, "A", new Vector2(-190f, 330f));
        var b = ButtonWithCounter(canvas, ButtonBName, "B", new Vector2(190f, 330f));
        var scroll = ScrollView(canvas, new Vector2(0f, 20f));
        var drag = DragArea(canvas, new Vector2(0f, -350f));

        var view = BoardNode(ControllerViewName, parent, ControllerViewPosition, BoardYaw, ControllerViewSize);
        // Taking 60 off both sides leaves a margin of 30 units all round.
        var label = Text(view, "Values", ControllerViewSize - new Vector2(60f, 60f), Vector2.Zero, 34f, TextAnchor.UpperLeft);
        var test = view.Node.AddComponent<VRInputControllerTest>();
        test.uiText = label;

        return new Parts { ButtonA = a, ButtonB = b, ScrollView = scroll, DragHandle = drag, ControllerView = test, Emulator = emulator };
    }

    private static RectTransform BoardNode(string name, Transform parent, Vector3 position, float yaw, Vector2 size)
    {
        var node = new SceneNode(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.Position = position;
        // Position and rotation are set in world space, while the scale is local and passes to the
        // children: 800 by 1000 units become 0.8 by 1 m.
        rt.Rotation = Rotation.Euler(0f, yaw, 0f);
        rt.LocalScale = new Vector3(Scale);
        rt.SizeDelta = size;
        PointerSceneParts.MakeWorldSpaceCanvas(node);
        node.AddComponent<Image>().Color = Palette.TestBoard;
        return rt;
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var rt = new SceneNode(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Label Text(Transform parent, string name, Vector2 size, Vector2 position, float fontSize, TextAnchor alignment)
    {
        var label = Child(parent, name, size, position).Node.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Color.White;
        // Captions are as large as the button or handle they label, so hits must pass through them
        // to the image behind.
        label.RaycastTarget = false;
        return label;
    }

    private static Button ButtonWithCounter(Transform parent, string name, string letter, Vector2 position)
    {
        var rt = Child(parent, name, ButtonSize, position);
        // White leaves the button's state colours untinted.
        rt.Node.AddComponent<Image>().Color = Color.White;
        var button = rt.Node.AddComponent<Button>();
        var colours = ColorBlock.Default;
        colours.NormalColor = Palette.ButtonBlue;
        colours.SelectedColor = Palette.ButtonBlue;
        colours.HighlightedColor = Palette.Gold;
        colours.PressedColor = new Color(Palette.Gold.R * 0.8f, Palette.Gold.G * 0.8f, Palette.Gold.B * 0.8f);
        button.Colors = colours;

        var caption = Text(rt, "Caption", ButtonSize, Vector2.Zero, 40f, TextAnchor.MiddleCenter);
        caption.Text = "Button " + letter;
        // Each call captures its own counter, so A and B count separately. The caption shows no
        // number until the first click, which gives "Button A: 1".
        var clicks = 0;
        button.OnClick.AddListener(() => caption.Text = "Button " + letter + ": " + ++clicks);
        return button;
    }

    private static ScrollRect ScrollView(Transform parent, Vector2 position)
    {
        var view = ScrollTextView.Build(parent, ScrollViewName, ScrollViewSize, position, TextSize, Palette.TestWell);
        // The text is set after the view is built; FitHeightToLabel notices the change in its
        // LateUpdate and resizes the content.
        view.Text.Text = LongText();
        return view.Scroll;
    }

    private static VRInputTestDraggable DragArea(Transform parent, Vector2 position)
    {
        var area = Child(parent, "DragArea", DragAreaSize, position);
        area.Node.AddComponent<Image>().Color = Palette.TestWell;
        var hint = Text(area, "Hint", new Vector2(DragAreaSize.X - 40f, 50f), new Vector2(0f, DragAreaSize.Y * 0.5f - 30f), 28f, TextAnchor.MiddleCenter);
        hint.Text = "Hold the click and move to drag";

        // The handle starts near the left edge: -350 + 130 puts its centre at x = -220, 65 units
        // clear of the edge. Lowered by 20, its top is at 45, just under the hint, which begins at
        // 55.
        var handle = Child(area, DragHandleName, DragHandleSize, new Vector2(-DragAreaSize.X * 0.5f + DragHandleSize.X, -20f));
        handle.Node.AddComponent<Image>().Color = Palette.Gold;
        var caption = Text(handle, "Caption", DragHandleSize, Vector2.Zero, 30f, TextAnchor.MiddleCenter);
        caption.Text = "Drag";
        caption.Color = Palette.TestWell;
        // The component sits on the handle, not on the area, so a press on the surrounding well is
        // not a press on the draggable.
        return handle.Node.AddComponent<VRInputTestDraggable>();
    }

    /// <summary>Longer than the view: how to scroll, then numbered lines to scroll through.</summary>
    private static string LongText()
    {
        var sb = new StringBuilder();
        sb.Append("Slide a finger along the touchpad to scroll this text; in the desktop window the mouse wheel is the finger. ");
        sb.Append("A quick swipe keeps the text moving for a moment after the finger lifts; a new touch stops it.\n");
        sb.Append("The finger must travel a little before the text follows, so that a tap does not scroll.\n");
        for (var i = 1; i <= ScrollLines; i++)
            sb.Append("Line ").Append(i).Append(" of ").Append(ScrollLines).Append(i == ScrollLines ? ": the end." : "").Append('\n');
        return sb.ToString();
    }
}
