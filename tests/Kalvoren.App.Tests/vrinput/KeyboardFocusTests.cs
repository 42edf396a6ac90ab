using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>
/// Two screens and a flag between them in front of the camera, as the keyboard sees them: a left
/// screen with two buttons in its top row (given right to left) and one below, with a button
/// switched off, a faded one and an element that acts on no click among them; the flag; a right
/// screen with a toggle, a slider and a drop-down of three options.
/// </summary>
internal sealed class KeyStage
{
    public readonly HeadlessHost Host;
    public readonly PointerStage Stage;
    public readonly SceneNode Left, Right, Flag;
    public readonly Button A, B, C, Disabled, Faded;
    public readonly Toggle Switch;
    public readonly Slider Volume;
    public readonly Dropdown Choice;
    public readonly List<string> Clicks = new();
    public readonly List<int> ClickPointerIds = new();

    public KeyStage(HeadlessHost host)
    {
        Host = host;
        Stage = new PointerStage(host);
        Left = Screen("Left", new Vector3(-0.9f, 0f, 2f));
        Right = Screen("Right", new Vector3(0.9f, 0f, 2f));
        // Given out of order: the order comes from where they stand.
        B = Button(Left, "B", new Vector2(120f, 100f));
        A = Button(Left, "A", new Vector2(-120f, 110f));
        C = Button(Left, "C", new Vector2(-120f, -100f));
        Disabled = Button(Left, "Disabled", new Vector2(120f, -100f));
        Disabled.Interactable = false;
        Faded = Button(Left, "Faded", new Vector2(0f, -250f));
        Faded.GetComponent<Image>()!.Color = Color.Clear;
        // Hover-only: nobody listens to its clicks.
        var tip = Rect(Left, "Tooltip", new Vector2(0f, 250f)).Node;
        tip.AddComponent<Image>();
        tip.AddComponent<ScreenElement>();

        Flag = Stage.Box("Flag", new Vector3(0f, -0.3f, 3f), new Vector3(0.3f, 0.2f, 0.02f));
        Flag.AddComponent<SpriteRenderer>();
        Flag.AddComponent<ScreenElement>().ClickEvent += _ => Clicks.Add("Flag");

        Switch = Rect(Right, "Switch", new Vector2(0f, 200f)).Node.AddComponent<Toggle>();
        Switch.Node.AddComponent<Image>();
        Volume = Rect(Right, "Volume", new Vector2(0f, 0f)).Node.AddComponent<Slider>();
        Volume.Node.AddComponent<Image>();
        Volume.Value = 0.5f;
        Choice = Rect(Right, "Choice", new Vector2(0f, -200f)).Node.AddComponent<Dropdown>();
        Choice.Node.AddComponent<Image>();
        Choice.AddOptions(new[] { "one", "two", "three" });
        Host.Step(2);
        Stage.Module.EventExecutor!.OnPointerClick += (_, data) => ClickPointerIds.Add(data.PointerId);
    }

    public HeadlessInput Input => Stage.Input;
    public KeyboardFocus Keys => Stage.Module.Keys;
    public string Focused => Keys.Focused?.Name ?? "none";

    /// <summary>Presses and lets go: a step with the keys down, one with them up (taps in
    /// consecutive steps would read as one key held).</summary>
    public void Tap(params KeyCode[] keys)
    {
        foreach (var key in keys) Input.Tap(key);
        Host.Step(2);
    }

    public void ShiftTab()
    {
        Input.Press(KeyCode.LeftShift);
        Tap(KeyCode.Tab);
        Input.Release(KeyCode.LeftShift);
    }

    private static SceneNode Screen(string name, Vector3 at)
    {
        var node = new SceneNode(name);
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(600f, 700f);
        node.Transform.LocalScale = new Vector3(0.001f);
        node.Transform.Position = at;
        node.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        node.AddComponent<MultiVRPointerGraphicRaycaster>();
        return node;
    }

    private static RectTransform Rect(SceneNode screen, string name, Vector2 at)
    {
        var rt = new SceneNode(name, screen.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200f, 80f);
        rt.AnchoredPosition = at;
        return rt;
    }

    private Button Button(SceneNode screen, string name, Vector2 at)
    {
        var node = Rect(screen, name, at).Node;
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => Clicks.Add(name));
        return button;
    }
}

public class KeyboardFocusTests
{
    [Fact]
    public void Tab_walks_the_shown_targets_screen_by_screen_left_to_right_in_rows_and_shift_tab_walks_back_round_the_ends()
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        Assert.Null(keys.Keys.Focused);

        var forward = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            keys.Tap(KeyCode.Tab);
            forward.Add(keys.Focused);
        }
        // Switched off, faded out and click-less targets are left out; after the last comes the first.
        Assert.Equal(new[] { "A", "B", "C", "Flag", "Switch", "Volume", "Choice", "A" }, forward);

        var backward = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            keys.ShiftTab();
            backward.Add(keys.Focused);
        }
        Assert.Equal(new[] { "Choice", "Volume", "Switch" }, backward);
        // Alt+Tab belongs to the desktop.
        keys.Input.Press(KeyCode.LeftAlt);
        keys.Tap(KeyCode.Tab);
        keys.Input.Release(KeyCode.LeftAlt);
        Assert.Equal("Switch", keys.Focused);
        Assert.Empty(keys.Clicks);
    }

    [Fact]
    public void The_focused_target_is_hovered_while_it_has_the_focus_as_a_pointer_would_hover_it()
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        var heard = new List<string>();
        var flag = keys.Flag.GetComponent<ScreenElement>()!;
        flag.HoverEnterEvent += _ => heard.Add("enter Flag");
        flag.HoverExitEvent += _ => heard.Add("exit Flag");
        var pointerIds = new HashSet<int>();
        keys.Stage.Module.EventExecutor!.OnPointerEnter += (_, data) => pointerIds.Add(data.PointerId);

        for (var i = 0; i < 3; i++) keys.Tap(KeyCode.Tab);
        Assert.Equal("C", keys.Focused);
        Assert.Empty(heard);
        keys.Tap(KeyCode.Tab);
        Assert.Equal(new[] { "enter Flag" }, heard);
        // Held while the focus stays, left when it moves on.
        host.Step(5);
        Assert.Equal(new[] { "enter Flag" }, heard);
        keys.Tap(KeyCode.Tab);
        Assert.Equal(new[] { "enter Flag", "exit Flag" }, heard);
        Assert.Contains(KeyboardFocus.KeyboardPointerId, pointerIds);
        Assert.Empty(keys.Clicks);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Enter_and_space_click_the_focused_target_through_the_pointer_events(KeyCode key)
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        // The first key with nothing focused only shows the focus.
        keys.Tap(key);
        Assert.Equal("A", keys.Focused);
        Assert.Empty(keys.Clicks);

        keys.Tap(key);
        Assert.Equal(new[] { "A" }, keys.Clicks);
        keys.Tap(KeyCode.Tab);
        keys.Tap(KeyCode.Tab);
        keys.Tap(KeyCode.Tab);
        keys.Tap(key);
        keys.Tap(KeyCode.Tab);
        keys.Tap(key);
        Assert.Equal(new[] { "A", "Flag" }, keys.Clicks);
        Assert.True(keys.Switch.IsOn);
        // Every click went the pointer's way (its listeners heard it), marked as the keyboard's.
        Assert.Equal(new[] { KeyboardFocus.KeyboardPointerId, KeyboardFocus.KeyboardPointerId, KeyboardFocus.KeyboardPointerId }, keys.ClickPointerIds);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_focused_slider_steps_a_tenth_with_plus_and_minus_and_keeps_its_value_on_enter()
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        keys.Keys.SetFocus(keys.Volume.Node);
        keys.Tap(KeyCode.Return);
        Assert.Equal(0.5f, keys.Volume.Value, 4);
        keys.Tap(KeyCode.Equals);
        keys.Tap(KeyCode.PageUp);
        Assert.Equal(0.7f, keys.Volume.Value, 4);
        keys.Tap(KeyCode.KeypadMinus);
        Assert.Equal(0.6f, keys.Volume.Value, 4);
        // Other targets ignore the steps.
        keys.Keys.SetFocus(keys.A.Node);
        keys.Tap(KeyCode.Minus);
        Assert.Equal(0.6f, keys.Volume.Value, 4);
    }

    [Fact]
    public void An_open_drop_down_list_holds_the_focus_until_a_choice_or_escape_closes_it_and_gives_it_back()
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        keys.Keys.SetFocus(keys.Choice.Node);
        keys.Tap(KeyCode.Return);
        Assert.True(keys.Choice.IsExpanded);
        Assert.StartsWith("Item 0", keys.Focused);

        var walk = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            keys.Tap(KeyCode.Tab);
            walk.Add(keys.Focused[..6]);
        }
        Assert.Equal(new[] { "Item 1", "Item 2", "Item 0" }, walk);
        keys.ShiftTab();
        keys.Tap(KeyCode.Space);
        Assert.Equal(2, keys.Choice.Value);
        Assert.False(keys.Choice.IsExpanded);
        host.Step();
        Assert.Equal("Choice", keys.Focused);

        // Escape closes the list and goes no further back.
        keys.Tap(KeyCode.Return);
        Assert.StartsWith("Item 2", keys.Focused);
        keys.Input.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(keys.Keys.TookEscapeThisFrame);
        host.Step();
        Assert.False(keys.Choice.IsExpanded);
        Assert.Equal(2, keys.Choice.Value);
        Assert.Equal("Choice", keys.Focused);
        keys.Input.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(keys.Keys.TookEscapeThisFrame);
    }

    [Fact]
    public void A_focus_that_goes_away_moves_to_the_nearest_target_of_its_screen_else_to_the_first_shown_once_there_is_one()
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        keys.Keys.SetFocus(keys.B.Node);
        host.Step();
        var ring = SceneNode.FindObjectOfType<KeyboardFocusRing>()!;
        Assert.True(ring.Shown);

        keys.B.Interactable = false;
        host.Step();
        Assert.Equal("A", keys.Focused);

        keys.A.Node.SetActive(false);
        host.Step();
        Assert.Equal("C", keys.Focused);

        // The whole screen goes: the focus goes to the first target shown elsewhere.
        keys.Left.SetActive(false);
        host.Step();
        Assert.Equal("Flag", keys.Focused);

        keys.Flag.SetActive(false);
        keys.Right.SetActive(false);
        host.Step(2);
        Assert.Null(keys.Keys.Focused);
        Assert.False(ring.Shown);

        // A screen that comes back takes the focus without a key, on its first target (A and B are still off).
        keys.Left.SetActive(true);
        host.Step(KeyboardFocus.WaitingSearchFrames + 1);
        Assert.Equal("C", keys.Focused);
        Assert.True(ring.Shown);
        Assert.Empty(keys.Clicks);
    }

    [Fact]
    public void A_target_outside_the_view_turns_the_user_to_it_and_one_in_view_does_not()
    {
        using var host = new HeadlessHost();
        var keys = new KeyStage(host);
        var rig = new SceneNode("Rig");
        rig.Transform.Position = new Vector3(0.3f, 0f, 0f);
        var camera = keys.Stage.Camera.Transform;
        camera.SetParent(rig.Transform);
        camera.LocalPosition = new Vector3(-0.3f, 1f, 0f);
        var behind = new SceneNode("Behind");
        behind.Transform.Position = new Vector3(0f, 1f, -3f);
        behind.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        behind.AddComponent<SpriteRenderer>();
        behind.AddComponent<ScreenElement>().ClickEvent += _ => { };
        host.Step();

        var eye = camera.Position;
        keys.Keys.SetFocus(keys.A.Node);
        Assert.Equal(Vector3.UnitZ, camera.Forward, new Vector3Comparer(1e-4f));

        keys.Keys.SetFocus(behind);
        // Inside the view now, beside the middle (a dwelling gaze would click what is there).
        var toTarget = Vector3.Normalize(behind.Transform.Position - camera.Position);
        var angle = MathF.Acos(Vector3.Dot(camera.Forward, toTarget)) * 180f / MathF.PI;
        var halfWidth = MathF.Atan(MathF.Tan(MathF.PI / 6f) * keys.Stage.Camera.Aspect) * 180f / MathF.PI;
        Assert.InRange(angle, 10f, halfWidth * KeyboardFocus.InViewShare);
        // Turned about the eye: it stays where it stood.
        Assert.Equal(eye, camera.Position, new Vector3Comparer(1e-4f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
