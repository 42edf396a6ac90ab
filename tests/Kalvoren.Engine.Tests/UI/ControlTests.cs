/*
 * Checks button, toggle, slider and scroll view through the same path a user takes. A scripted
 * pointer is placed on a control through the camera's projection, its button is held or let go,
 * and a host step lets the event code react. PointAt and Click wrap this sequence; nothing reaches
 * a control by pointer until a step runs. State set directly by properties, such as Interactable,
 * is mostly checked without a step.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;
using Kalvoren.Engine.Tests.Events;

namespace Kalvoren.Engine.Tests.UI;

[Collection("static")]
public sealed class ControlTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    private readonly Canvas canvas;
    private readonly ScriptedPointerModule pointer;

    public ControlTests()
    {
        camera = UiScene.MakeCamera();
        camera.Node.Tag = Camera.MainCameraTag;
        canvas = UiScene.MakeCanvas("canvas", new Vector3(0, 0, 2), new Vector2(200, 100), camera);
        pointer = ScriptedPointerModule.Create();
        pointer.ScreenPosition = new Vector2(-100, -100); // off screen
    }

    public void Dispose() => host.Dispose();

    private void PointAt(RectTransform rect, Vector2 local) => pointer.ScreenPosition = UiScene.ScreenOf(camera, rect, local);

    /// <summary>
    /// Press and release need a step each, since a button held and let go between two steps would
    /// never be seen.
    /// </summary>
    private void Click()
    {
        pointer.Held = true;
        host.Step();
        pointer.Held = false;
        host.Step();
    }

    private Button MakeButton(out Image image)
    {
        image = UiScene.AddGraphic<Image>("button", canvas.Transform, Vector2.Zero, new Vector2(60, 30));
        return image.Node.AddComponent<Button>();
    }

    [Fact]
    public void A_button_clicks_only_while_interactable()
    {
        var button = MakeButton(out var image);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        PointAt(image.RectTransform, Vector2.Zero);
        Click();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click();
        Assert.Equal(1, clicks);
        // Press skips the pointer but must still respect Interactable.
        button.Press();
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // Interactable is on again here, so it is the disabled component alone that blocks this
        // click.
        button.Enabled = false;
        Click();
        Assert.Equal(1, clicks);
        button.Enabled = true;
        Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_of_the_button()
    {
        var button = MakeButton(out var image);
        Sprite S(string name) => new(new Texture("test/" + name + ".png", new TextureData(4, 4)), name: name);
        var normal = S("normal");
        image.Sprite = normal;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { HighlightedSprite = S("highlighted"), PressedSprite = S("pressed"), DisabledSprite = S("disabled") };
        host.Step();
        Assert.Same(normal, image.ActiveSprite);

        PointAt(image.RectTransform, Vector2.Zero);
        host.Step();
        Assert.Equal("highlighted", image.ActiveSprite!.Name);
        pointer.Held = true;
        host.Step();
        Assert.Equal("pressed", image.ActiveSprite!.Name);
        pointer.Held = false;
        host.Step();
        Assert.Equal("highlighted", image.ActiveSprite!.Name);
        button.Interactable = false;
        // The disabled look appears at once, without a step, unlike the looks that depend on the
        // pointer.
        Assert.Equal("disabled", image.ActiveSprite!.Name);
        button.Interactable = true;
        // The pointer leaves before the next step; over the button it could be highlighted again.
        pointer.ScreenPosition = new Vector2(-100, -100);
        host.Step();
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState); // switching it off dropped the selection
        Assert.Same(normal, image.ActiveSprite);
    }

    [Fact]
    public void Colour_tint_multiplies_the_graphics_own_colour()
    {
        var button = MakeButton(out var image);
        image.Color = new Color(1, 0, 0, 0.5f);
        var colors = ColorBlock.Default;
        // With no fade time the tint is reached at once, so the test needs no step.
        colors.FadeDuration = 0f;
        colors.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        button.Colors = colors;
        button.Interactable = false;
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        // Channel by channel, own colour times tint: 1 * 0.5 for red and 0.5 * 0.5 = 0.25 for
        // alpha. The graphic's own colour stays untouched.
        Assert.Equal(new Color(0.5f, 0, 0, 0.25f), image.DrawColor);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var group = canvas.Node.AddComponent<ToggleGroup>();
        var a = UiScene.AddGraphic<Image>("a", canvas.Transform, new Vector2(-50, 0), new Vector2(40, 40)).Node.AddComponent<Toggle>();
        var b = UiScene.AddGraphic<Image>("b", canvas.Transform, new Vector2(50, 0), new Vector2(40, 40)).Node.AddComponent<Toggle>();
        var check = UiScene.AddGraphic<Image>("check", a.Transform, Vector2.Zero, new Vector2(10, 10));
        a.Checkmark = check;
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));

        PointAt((RectTransform)a.Transform, Vector2.Zero);
        Click();
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        PointAt((RectTransform)b.Transform, Vector2.Zero);
        Click();
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.False(check.Enabled);
        Click(); // a group that may not be empty keeps b on
        Assert.True(b.IsOn);
        // The toggle that goes off reports before the one that comes on, and the refused click on
        // b reports nothing.
        Assert.Equal(new[] { "a True", "a False", "b True" }, changes);

        b.Interactable = false;
        // The group would now let b go off, so only Interactable holds it on during the next
        // click.
        group.AllowSwitchOff = true;
        Click();
        Assert.True(b.IsOn);
        b.SetIsOnWithoutNotify(false);
        // Still three entries, as the last change was made without notice.
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void A_slider_follows_the_press_and_the_drag_without_threshold()
    {
        var slider = UiScene.MakeRect("slider", canvas.Transform, Vector2.Zero, new Vector2(100, 20));
        slider.Node.AddComponent<Image>();
        var s = slider.Node.AddComponent<Slider>();
        var area = UiScene.MakeRect("fill area", slider, Vector2.Zero, new Vector2(80, 20)); // (-40..40)
        var fill = UiScene.MakeRect("fill", area, Vector2.Zero, Vector2.Zero);
        // The fill is stretched between its anchors, so the right anchor carries the slider's
        // value.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        s.FillRect = fill;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);

        PointAt(area, new Vector2(-20, 0)); // a quarter along the area
        pointer.Held = true;
        host.Step();
        // The press alone sets the value, before any drag: -20 lies 20 units into an area 80 wide,
        // which is 0.25.
        Assert.Equal(0.25f, s.Value, 3);
        Assert.Equal(0.25f, fill.AnchorMax.X, 3);

        PointAt(area, new Vector2(22, 0)); // 2 units away: far below the pixel threshold
        host.Step();
        // At 22 the pointer is 62 of 80 units along the area, which is 0.775.
        Assert.Equal(0.775f, s.Value, 2);
        PointAt(area, new Vector2(60, 0)); // past the end
        host.Step();
        Assert.Equal(1f, s.Value);
        pointer.Held = false;
        host.Step();
        // One notice for the press and one for each of the two moves; the release changes nothing.
        Assert.Equal(3, values.Count);

        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        // 0.44 of the range 0 to 10 is 4.4, which whole numbers round to 4.
        s.NormalizedValue = 0.44f;
        Assert.Equal(4f, s.Value);
    }

    [Fact]
    public void A_scroll_view_drags_only_past_the_threshold_and_scrolls()
    {
        var view = UiScene.MakeRect("view", canvas.Transform, Vector2.Zero, new Vector2(100, 60));
        view.Node.AddComponent<Image>();
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        var content = UiScene.MakeRect("content", view, Vector2.Zero, new Vector2(100, 300));
        // Anchors and pivot sit at the top edge, so an anchored Y of 0 means scrolled to the top,
        // and Y grows as the content moves up. It can reach 300 - 60 = 240.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0, 300);
        content.AnchoredPosition = Vector2.Zero; // top of the content at the top of the view
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stays where the release leaves it, which the scroll check
        // further down builds on.
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // about 3.1 pixels per canvas unit here: 2 units stay under the 10-pixel threshold
        PointAt(view, new Vector2(0, -10));
        pointer.Held = true;
        host.Step();
        PointAt(view, new Vector2(0, -8));
        host.Step();
        Assert.False(pointer.Data!.Dragging);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        PointAt(view, new Vector2(0, 20)); // 30 units up: the drag begins here
        host.Step();
        Assert.True(pointer.Data!.Dragging);
        // The distance covered before the drag began is not made up for, so the content does not
        // jump.
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        PointAt(view, new Vector2(0, 29)); // and the content follows from here on
        host.Step();
        // Counted from where the drag began: 29 - 20 = 9.
        Assert.Equal(9f, content.AnchoredPosition.Y, 1);
        pointer.Held = false;
        host.Step();

        PointAt(view, Vector2.Zero);
        pointer.Scroll = new Vector2(0, -50); // finger up the pad: content up
        host.Step();
        // The scroll of 50 is added to the 9 left by the drag. The normalized position runs from 1
        // at the top to 0 at the bottom, hence one minus the share of 240.
        Assert.Equal(59f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f - 59f / 240f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(240f, content.AnchoredPosition.Y, 1);

        // elastic: pulled past the end it springs back
        content.AnchoredPosition = new Vector2(0, 300);
        // 300 is 60 past the end. Springing back takes time, so two seconds are run, and it works
        // although inertia is off.
        host.StepSecondsFor(2f);
        Assert.Equal(240f, content.AnchoredPosition.Y, 0);
    }
}
