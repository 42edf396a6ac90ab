/*
 * Checks the small pointer-driven parts of the UI: the order of hover and click calls, tooltips,
 * highlights, panel moves, and the mover that carries a node to a common parent. Each test opens a
 * HeadlessHost, builds a small node tree by hand and drives it with pointer calls, direct method
 * calls or host steps. Where a component needs its fields or neighbours on waking, its node is
 * kept inactive until they are set.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.UI;

public class ScreenElementTests
{
    /// <summary>
    /// The overrides write to the same list as the event subscribers of the test, so one list shows
    /// how handlers and events interleave.
    /// </summary>
    private sealed class RecordingElement : ScreenElement
    {
        public readonly List<string> Calls = new();
        public override void OnHoverEnter() => Calls.Add("OnHoverEnter");
        public override void OnHoverExit() => Calls.Add("OnHoverExit");
        public override void OnClick() => Calls.Add("OnClick");
    }

    private static PointerEventData Pointer() => new(null);

    [Fact]
    public void Hover_is_handled_before_it_is_announced_and_a_click_announced_before_it_is_handled()
    {
        using var host = new HeadlessHost();
        var element = new SceneNode("Element").AddComponent<RecordingElement>();
        // Comparing the sender with the element makes the entry end in "True" only if the event
        // passes the element itself.
        element.HoverEnterEvent += e => element.Calls.Add("HoverEnterEvent " + (e == element));
        element.HoverExitEvent += e => element.Calls.Add("HoverExitEvent " + (e == element));
        element.ClickEvent += e => element.Calls.Add("ClickEvent " + (e == element));

        // Sending through ExecuteEvents also proves that the element is found as a handler for
        // enter, click and exit.
        ExecuteEvents.Execute(element.Node, Pointer(), ExecuteEvents.PointerEnterHandler);
        ExecuteEvents.Execute(element.Node, Pointer(), ExecuteEvents.PointerClickHandler);
        ExecuteEvents.Execute(element.Node, Pointer(), ExecuteEvents.PointerExitHandler);

        Assert.Equal(["OnHoverEnter", "HoverEnterEvent True", "ClickEvent True", "OnClick", "OnHoverExit", "HoverExitEvent True"], element.Calls);
    }

    [Fact]
    public void The_interactable_flag_is_only_stored()
    {
        using var host = new HeadlessHost();
        var element = new SceneNode("Element").AddComponent<ScreenElement>();
        var clicks = 0;
        element.ClickEvent += _ => clicks++;
        Assert.True(element.IsInteractable);

        // Clearing the flag does not block input: the click after it still raises ClickEvent, so
        // whoever wants to ignore such clicks has to read IsInteractable.
        element.SetInteractable(false);
        element.OnPointerClick(Pointer());

        Assert.False(element.IsInteractable);
        Assert.Equal(1, clicks);
    }

    private static (ButtonElement Button, Image Tooltip) ButtonWithTooltip()
    {
        var node = new SceneNode("Button");
        // Inactive until the tooltip is assigned. The Image is added before the button, which sets
        // the hit threshold on it.
        node.SetActive(false);
        node.AddComponent<Image>();
        var button = node.AddComponent<ButtonElement>();
        var tooltip = new SceneNode("Tooltip", node.Transform);
        var image = tooltip.AddComponent<Image>();
        tooltip.SetActive(false);
        button.tooltip = tooltip;
        node.SetActive(true);
        return (button, image);
    }

    [Fact]
    public void A_button_shows_its_tooltip_while_hovered_and_lets_rays_through_clear_pixels()
    {
        using var host = new HeadlessHost();
        var (button, tooltip) = ButtonWithTooltip();

        // No pointer event has come yet, so the threshold was set when the button woke. Pixels
        // with an alpha below 0.2 do not catch the pointer.
        Assert.Equal(0.2f, button.GetComponent<Image>()!.AlphaHitTestMinimumThreshold);
        button.OnPointerEnter(Pointer());
        Assert.True(tooltip.Node.ActiveSelf);
        button.OnPointerExit(Pointer());
        Assert.False(tooltip.Node.ActiveSelf);
        button.OnPointerEnter(Pointer());
        // The pointer is still over the button here; HideTooltip must work without waiting for the
        // exit.
        button.HideTooltip();
        Assert.False(tooltip.Node.ActiveSelf);
    }

    [Fact]
    public void Blinking_turns_the_tooltip_red_then_back_to_white()
    {
        using var host = new HeadlessHost(0.05f);
        var (button, tooltip) = ButtonWithTooltip();
        // Nothing hovers over the button, so the tooltip is switched on by hand before it blinks.
        tooltip.Node.SetActive(true);

        button.BlinkTooltip();
        host.StepSecondsFor(ButtonElement.BlinkSeconds);
        Assert.Equal(Color.Red, tooltip.Color);
        // The first wait ends with the tooltip fully red; the second covers the way back, with
        // 0.05 s to spare.
        host.StepSecondsFor(ButtonElement.BlinkSeconds + 0.05f);
        Assert.Equal(Color.White, tooltip.Color);
    }

    [Fact]
    public void A_highlight_applies_its_state_before_the_first_tick_and_touches_the_graphic_only_on_a_change()
    {
        using var host = new HeadlessHost();
        var graphic = new SceneNode("Glow").AddComponent<Image>();
        var highlight = new SceneNode("Button").AddComponent<ButtonHighlight>();
        highlight.highlightGraphic = graphic;
        // No state has been set yet, so one step alone must turn the graphic off: a highlight
        // starts unlit.
        host.Step();
        Assert.False(graphic.Enabled);

        highlight.SetHighlighted(true);
        Assert.True(graphic.Enabled);

        // Someone else switched the graphic off; the same state again leaves it so.
        graphic.Enabled = false;
        highlight.SetHighlighted(true);
        Assert.False(graphic.Enabled);

        // The graphic is off already, but the stored state changes, so the next request for true
        // counts as a change and lights it again.
        highlight.SetHighlighted(false);
        Assert.False(graphic.Enabled);
        highlight.SetHighlighted(true);
        Assert.True(graphic.Enabled);
    }

    [Fact]
    public void A_panel_announces_its_moves()
    {
        using var host = new HeadlessHost();
        var panel = new SceneNode("Panel").AddComponent<Kalvoren.App.UI.Elements.PanelElement>();
        var calls = new List<string>();
        panel.MoveInStarted += () => calls.Add("in");
        panel.MoveOutStarted += () => calls.Add("out");

        panel.OnMoveOutStarted();
        panel.OnMoveInStarted();

        Assert.Equal(["out", "in"], calls);
    }

    [Fact]
    public void A_mover_joins_the_common_ui_parent_and_follows_its_object()
    {
        using var host = new HeadlessHost();
        var uiParent = new SceneNode("UiElementsParent") { Tag = UiMover.UiElementsParentTag };
        // The parent's scale of 2 and the flag's uneven 4, 1, 9 differ on purpose: after the move
        // the flag must read 2 on each axis.
        uiParent.Transform.LocalScale = new Vector3(2f);
        var country = new SceneNode("Country");
        country.Transform.Position = new Vector3(1f, 0f, 3f);
        var flagNode = new SceneNode("Flag", country.Transform);
        // Keeps the mover asleep until the flag is placed, so that it changes parent from the
        // final position.
        flagNode.SetActive(false);
        flagNode.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        flagNode.Transform.LocalScale = new Vector3(4f, 1f, 9f);
        var mover = flagNode.AddComponent<UiMover>();
        flagNode.SetActive(true);

        Assert.Same(country.Transform, mover.TrackedTransform);
        Assert.Same(uiParent.Transform, flagNode.Transform.Parent);
        // The change of parent keeps the world position: the country's (1, 0, 3) plus the flag's
        // offset of 0.5 in height.
        Assert.Equal(new Vector3(1f, 0.5f, 3f), flagNode.Transform.Position);
        Assert.Equal(new Vector3(2f), flagNode.Transform.LocalScale);

        country.Transform.Position = new Vector3(-2f, 1f, 0f);
        // Once following, the flag stands on the country's own position; the starting offset of
        // 0.5 is no longer added.
        host.Step(2);
        Assert.Equal(new Vector3(-2f, 1f, 0f), flagNode.Transform.Position);
    }

    [Fact]
    public void A_mover_without_the_common_ui_parent_says_so_and_stays_where_it_is()
    {
        using var host = new HeadlessHost();
        var country = new SceneNode("Country");
        var flagNode = new SceneNode("Flag", country.Transform);
        // No node carries the tag in this test, so the mover must leave the flag under its country
        // and log an error that names what it looked for.
        flagNode.AddComponent<UiMover>();
        host.Step();

        Assert.Same(country.Transform, flagNode.Transform.Parent);
        Assert.Contains(host.Errors, e => e.Contains("UiElementsParent"));
    }
}
