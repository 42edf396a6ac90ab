/*
 * Drives a dropdown on a world-space canvas through simulated pointer clicks and checks its list,
 * blocker, value and caption. Make builds the dropdown with three options and records each
 * notified value in the shared changes list; ClickAt turns a point of a rectangle into a screen
 * position and steps the host through press and release. The tests then read the dropdown's state
 * directly. Item works only while the dropdown is open, so a click or Show has to come before it.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;
using Kalvoren.Engine.Tests.Events;

namespace Kalvoren.Engine.Tests.UI;

/// <summary>
/// xUnit builds a new instance for each test, so changes starts empty every time, and classes in
/// one collection do not run in parallel with each other.
/// </summary>
[Collection("static")]
public sealed class DropdownTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    private readonly Canvas canvas;
    private readonly ScriptedPointerModule pointer;
    private readonly List<int> changes = new();

    public DropdownTests()
    {
        camera = UiScene.MakeCamera();
        canvas = UiScene.MakeCanvas("canvas", new Vector3(0, 0, 2), new Vector2(200, 100), camera);
        pointer = ScriptedPointerModule.Create();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The image is centred on (0, 30) and so spans x -40..40 and y 20..40 of the canvas; the
    /// points (80, -30) and (90, -40) used by the tests lie outside it.
    /// </summary>
    private T Make<T>() where T : Dropdown, new()
    {
        var image = UiScene.AddGraphic<Image>("dropdown", canvas.Transform, new Vector2(0, 30), new Vector2(80, 20));
        var dropdown = image.Node.AddComponent<T>();
        dropdown.ItemHeight = 20;
        dropdown.CaptionText = UiScene.AddGraphic<Label>("caption", image.Transform, Vector2.Zero, new Vector2(80, 20));
        // The caption covers the whole image, so with its raycast off the hit lands on the node
        // that carries the dropdown.
        dropdown.CaptionText.RaycastTarget = false;
        dropdown.AddOptions(["English", "Deutsch", "Français"]);
        dropdown.OnValueChanged.AddListener(changes.Add);
        return dropdown;
    }

    /// <summary>Clicks a point of the rectangle given from its centre.</summary>
    private void ClickAt(RectTransform rect, Vector2 fromCentre)
    {
        pointer.ScreenPosition = UiScene.ScreenOf(camera, rect, rect.Rect.Center + fromCentre);
        // Press and release each get a step of their own, so that the event system sees the button
        // down in one frame and up in the next.
        pointer.Held = true;
        host.Step();
        pointer.Held = false;
        host.Step();
    }

    private static RectTransform Item(Dropdown d, int i) => (RectTransform)d.ListNode!.Transform.GetChild(i);

    [Fact]
    public void A_click_opens_a_list_over_a_blocker_that_covers_the_canvas()
    {
        var dropdown = Make<Dropdown>();
        Assert.Equal("English", dropdown.CaptionText!.Text);
        ClickAt((RectTransform)dropdown.Transform, Vector2.Zero);

        Assert.True(dropdown.IsExpanded);
        var list = dropdown.ListNode!;
        Assert.Same(dropdown.Node, list.Parent);
        var listCanvas = list.GetComponent<Canvas>()!;
        Assert.True(listCanvas.OverrideSorting);
        Assert.Equal(Dropdown.ListSortingOrder, listCanvas.SortingOrder);
        Assert.NotNull(list.GetComponent<GraphicRaycaster>());
        Assert.Equal(3, list.Transform.ChildCount);
        Assert.Equal("Deutsch", Item(dropdown, 1).Node.GetComponentInChildren<Label>()!.Text);
        Assert.True(Item(dropdown, 0).Node.GetComponent<Toggle>()!.IsOn);

        var blocker = dropdown.BlockerNode!;
        Assert.Same(canvas.Node, blocker.Parent);
        // One order below the list: the blocker covers the rest of the canvas while the items
        // above it stay clickable.
        Assert.Equal(Dropdown.ListSortingOrder - 1, blocker.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(canvas.RectTransform.Rect, ((RectTransform)blocker.Transform).Rect);
        Assert.NotNull(blocker.GetComponent<Button>());
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_and_closes()
    {
        var dropdown = Make<Dropdown>();
        ClickAt((RectTransform)dropdown.Transform, Vector2.Zero);
        // Taken before the choice, so that the closed list's node can still be asked whether it is
        // alive.
        var list = dropdown.ListNode!;
        ClickAt(Item(dropdown, 2), Vector2.Zero);

        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Français", dropdown.CaptionText!.Text);
        Assert.False(dropdown.IsExpanded);
        Assert.False(list.IsAlive);

        ClickAt((RectTransform)dropdown.Transform, Vector2.Zero);
        Assert.True(Item(dropdown, 2).Node.GetComponent<Toggle>()!.IsOn);
        ClickAt(Item(dropdown, 2), Vector2.Zero); // the chosen one again: closes, no change
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void A_click_on_the_blocker_closes_the_list_without_a_choice()
    {
        var dropdown = Make<Dropdown>();
        var other = UiScene.AddGraphic<Image>("other", canvas.Transform, new Vector2(80, -30), new Vector2(30, 30)).Node.AddComponent<Button>();
        var otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);
        ClickAt((RectTransform)dropdown.Transform, Vector2.Zero);
        var blocker = dropdown.BlockerNode!;

        ClickAt((RectTransform)other.Transform, Vector2.Zero); // covered by the blocker
        Assert.False(dropdown.IsExpanded);
        Assert.False(blocker.IsAlive);
        Assert.Equal(0, otherClicks);
        Assert.Empty(changes);
        Assert.Equal(0, dropdown.Value);

        // With the blocker gone, the same click now reaches the button.
        ClickAt((RectTransform)other.Transform, Vector2.Zero);
        Assert.Equal(1, otherClicks);
    }

    [Fact]
    public void Values_from_code_are_brought_into_the_options()
    {
        var dropdown = Make<Dropdown>();
        // Three options allow 0..2, so 7 becomes 2 and is notified as 2; the -1 that follows
        // becomes 0 silently, which leaves changes with the single entry.
        dropdown.Value = 7;
        dropdown.SetValueWithoutNotify(-1);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(new[] { 2 }, changes);
        dropdown.ClearOptions();
        Assert.Equal("", dropdown.CaptionText!.Text);
    }

    /// <summary>Keeps the standard raycaster off the opened list, as a pointer-only app does.</summary>
    private sealed class PointerOnlyDropdown : Dropdown
    {
        public int Calls;

        protected override SceneNode CreateBlocker(Canvas rootCanvas)
        {
            Calls++;
            // The list hangs below the dropdown's node, so this search can find its raycaster only
            // once the list is built, which is what proves the order. Immediate destruction lets
            // the test look right after Show, without a step.
            DestroyImmediate(Node.GetComponentInChildren<GraphicRaycaster>());
            return base.CreateBlocker(rootCanvas);
        }
    }

    [Fact]
    public void An_overridden_blocker_runs_after_the_list_was_built()
    {
        canvas.Node.AddComponent<FixedRaycaster>().Camera = camera; // the app's own raycaster kind
        var dropdown = Make<PointerOnlyDropdown>();
        dropdown.Show();

        Assert.Equal(1, dropdown.Calls);
        var list = dropdown.ListNode!;
        Assert.Null(list.GetComponent<GraphicRaycaster>());
        // The raycaster kind added to the root canvas turns up on the list and on the blocker. The
        // blocker also has the standard one, since only the list's was removed.
        Assert.NotNull(list.GetComponent<FixedRaycaster>());
        var blocker = dropdown.BlockerNode!;
        Assert.NotNull(blocker.GetComponent<FixedRaycaster>());
        Assert.NotNull(blocker.GetComponent<GraphicRaycaster>());

        ClickAt(canvas.RectTransform, new Vector2(90, -40));
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void Disabling_the_dropdown_closes_its_list()
    {
        var dropdown = Make<Dropdown>();
        dropdown.Show();
        var blocker = dropdown.BlockerNode!;
        dropdown.Node.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        // The blocker's parent is the canvas, so switching off the dropdown's node does not reach
        // it; the dropdown must deactivate it itself, and at once, as no step runs in between.
        Assert.False(blocker.ActiveSelf);
        dropdown.Node.SetActive(true);
        dropdown.Interactable = false;
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
    }
}
