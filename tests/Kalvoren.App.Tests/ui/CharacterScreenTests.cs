/*
 * Drives the persona screen through its overview and detail views and checks where cards and
 * panels stand, what is visible and which events are raised. ShownScreen builds the screen from
 * its template and shows it; a HeadlessHost then advances time in steps of a thirtieth of a
 * second. Most tests call SwitchToDetail, wait for a chosen point of the animation and compare
 * transforms with panelPositions through AssertAt, and graphics through Shown and Gone. The waits
 * depend on each other: the card travels for a second, and the panels set off only after it
 * arrives.
 */
using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using static Character.CharacterNames;

namespace Kalvoren.App.Tests.UI;

/// <summary>The persona screen as the main scene builds it, shown the way the persona state shows it.</summary>
public class CharacterScreenTests
{
    private const float Step = 1f / 30f;

    private static CharacterScreen ShownScreen()
    {
        var screen = CharacterScreenTemplate.Create(null).InstantiateComponent();
        // Switched off first, so that Show has to bring the screen up itself.
        screen.Node.SetActive(false);
        screen.Show();
        return screen;
    }

    /// <summary>
    /// One index serves for three things: the place in CardOrder, the entry in characterEntries and
    /// the card's home slot in panelPositions. Slot 1 is the centre, which is why Matthis does not
    /// move.
    /// </summary>
    private static int CardOf(Character.CharacterNames name) => Array.IndexOf(CharacterScreenTemplate.CardOrder, name);

    /// <summary>
    /// Positions are compared in local space, so both transforms need parents with the same frame.
    /// The small tolerances absorb rounding at the end of an animation.
    /// </summary>
    private static void AssertAt(Transform moved, Transform slot)
    {
        Assert.True(Vector3.Distance(moved.LocalPosition, slot.LocalPosition) < 0.01f, $"{moved.Node.Name} at {moved.LocalPosition}, not at {slot.Node.Name} {slot.LocalPosition}");
        Assert.True(Rotation.Angle(moved.Rotation, slot.Rotation) < 0.1f, $"{moved.Node.Name} is not turned like {slot.Node.Name}");
    }

    /// <summary>
    /// Shown and Gone are not opposites: a graphic in the middle of a fade is active but not
    /// opaque, so it is neither.
    /// </summary>
    private static bool Shown(Graphic graphic) => graphic.Node.ActiveInHierarchy && graphic.Color.A > 0.99f;

    private static bool Gone(Graphic graphic) => !graphic.Node.ActiveInHierarchy;

    [Theory]
    [InlineData(Liva, true)]
    [InlineData(Matthis, false)]
    [InlineData(InesAndTiago, true)]
    public void The_detail_view_brings_the_card_to_the_centre_fades_the_others_and_then_unfolds_the_panels(Character.CharacterNames persona, bool cardMoves)
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        host.Step();
        var slots = screen.panelPositions;
        var card = screen.characterEntries[CardOf(persona)];
        var others = screen.characterEntries.Where(c => c != card).ToArray();
        // Each panel raises MoveOutStarted as it sets off, so the count is 0 while they wait and 2
        // once both have started.
        var swooshes = 0;
        screen.infoPanel!.MoveOutStarted += () => swooshes++;
        screen.taskPanel!.MoveOutStarted += () => swooshes++;
        var startFrom = card.Transform.LocalPosition;

        // The arguments are whether to show the detail view, for which persona, and whether to
        // skip the animation.
        screen.SwitchToDetail(true, persona, false);
        screen.SetCharacterActive(persona);
        Assert.Equal(persona, screen.selectedCharacter);
        Assert.False(screen.portraitElement!.Enabled);

        host.Step();
        // A card from the side needs a second to reach the centre: at about 0.53 s it is still on
        // its way and the panels are hidden, and at about 1.08 s it has arrived. Matthis is
        // already there, so the wait falls away and the panels start by the second frame.
        if (cardMoves)
        {
            Assert.NotEqual(startFrom, card.Transform.LocalPosition);
            // The panels wait for the card to reach the centre.
            host.StepSecondsFor(0.5f);
            Assert.Equal(0, swooshes);
            Assert.True(Gone(screen.infoPanel.GetComponent<Image>()!));
            host.StepSecondsFor(0.55f);
        }
        else
        {
            Assert.Equal(startFrom, card.Transform.LocalPosition);
        }
        // The panels set off on the frame after the card stands in the centre.
        host.Step();
        Assert.Equal(2, swooshes);
        AssertAt(card.Transform, slots[1]);
        Assert.True(screen.infoPanel.GetComponent<Image>()!.Node.ActiveInHierarchy);

        // Long enough for the panels to finish unfolding into the outer slots 0 and 2.
        host.StepSecondsFor(1.1f);
        AssertAt(card.Transform, slots[1]);
        AssertAt(screen.infoPanel.Transform, slots[0]);
        AssertAt(screen.taskPanel.Transform, slots[2]);
        Assert.True(Shown(screen.infoPanel.GetComponent<Image>()!));
        Assert.True(Shown(screen.nameHeader!));
        Assert.True(Shown(screen.startButton!.GetComponent<Image>()!));
        Assert.True(Shown(screen.backButton!.GetComponent<Image>()!));
        Assert.All(others, other => Assert.True(Gone(other.GetComponent<Image>()!)));
        Assert.True(card.IsLit);
        Assert.True(Shown(card.GetComponent<Image>()!));
    }

    [Theory]
    [InlineData(Liva)]
    [InlineData(Matthis)]
    [InlineData(InesAndTiago)]
    public void Leaving_at_once_folds_the_panels_and_hides_the_buttons_while_the_card_still_takes_a_second(Character.CharacterNames persona)
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        var slots = screen.panelPositions;
        var index = CardOf(persona);
        var card = screen.characterEntries[index];
        screen.SwitchToDetail(true, persona, false);
        // Covers the card's second and the unfolding after it, so the view is complete before it
        // is left.
        host.StepSecondsFor(2.5f);

        screen.SwitchToDetail(false, null, true);

        // No step lies between the call and these asserts, so panels and buttons must reach their
        // end state within SwitchToDetail itself.
        AssertAt(screen.infoPanel!.Transform, slots[1]);
        AssertAt(screen.taskPanel!.Transform, slots[1]);
        Assert.True(Gone(screen.infoPanel.GetComponent<Image>()!));
        Assert.True(Gone(screen.startButton!.GetComponent<Image>()!));
        Assert.True(screen.portraitElement!.Enabled);

        host.StepSecondsFor(0.5f);
        // Halfway through its second the card must still be clearly away from home. The middle
        // card is left out because its home is the centre, where it already stands.
        if (index != 1) Assert.True(Vector3.Distance(card.Transform.LocalPosition, slots[index].LocalPosition) > 1f);
        host.StepSecondsFor(0.55f);
        AssertAt(card.Transform, slots[index]);
        Assert.All(screen.characterEntries, c => Assert.True(Shown(c.GetComponent<Image>()!)));
    }

    [Fact]
    public void Going_back_with_the_animation_waits_a_second_before_the_faded_cards_return()
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        screen.SwitchToDetail(true, InesAndTiago, false);
        host.StepSecondsFor(2.5f);

        screen.SwitchToDetail(false, null, false);
        host.StepSecondsFor(0.5f);
        var liva = screen.characterEntries[CardOf(Liva)].GetComponent<Image>()!;
        // Either form counts as not visible: the node may still be off, or on with the fade not
        // yet begun.
        Assert.True(Gone(liva) || liva.Color.A < 0.01f);
        // The panels fold over the second and go.
        Assert.True(screen.infoPanel!.GetComponent<Image>()!.Color.A is > 0f and < 1f);

        // 2.1 s in all, enough for the second of waiting and the fade-in that follows.
        host.StepSecondsFor(1.6f);
        Assert.True(Shown(liva));
        Assert.True(Gone(screen.infoPanel.GetComponent<Image>()!));
        AssertAt(screen.characterEntries[CardOf(InesAndTiago)].Transform, screen.panelPositions[2]);
    }

    [Fact]
    public void Going_back_before_the_panels_set_off_keeps_them_folded()
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        screen.SwitchToDetail(true, Liva, false);
        // Half a second is within the card's way to the centre, so the start of the panels is
        // still pending when the view is left.
        host.StepSecondsFor(0.5f);

        screen.SwitchToDetail(false, null, false);
        // Goes well past the moment when the panels would have set off, so a start that was not
        // cancelled would show in the asserts.
        host.StepSecondsFor(3f);

        Assert.True(Gone(screen.infoPanel!.GetComponent<Image>()!));
        Assert.True(Gone(screen.taskPanel!.GetComponent<Image>()!));
        Assert.True(Gone(screen.startButton!.GetComponent<Image>()!));
        AssertAt(screen.infoPanel.Transform, screen.panelPositions[1]);
        AssertAt(screen.characterEntries[CardOf(Liva)].Transform, screen.panelPositions[0]);
    }

    [Fact]
    public void A_hovered_card_stays_lit_when_all_are_made_inactive_and_dims_when_the_pointer_leaves()
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        host.Step();
        var card = screen.characterEntries[0];
        var other = screen.characterEntries[2];
        Assert.False(card.IsLit);

        card.OnPointerEnter(new PointerEventData(null));
        Assert.True(card.IsLit);
        screen.SetCharacterActive(card.CharacterName);
        screen.SetAllCharactersInactive();
        // A card is lit while it is hovered or active. The call above ended only the active state,
        // so the pointer still keeps it lit.
        Assert.True(card.IsLit);
        Assert.False(other.IsLit);

        card.OnPointerExit(new PointerEventData(null));
        Assert.False(card.IsLit);

        screen.SetCharacterActive(other.CharacterName);
        Assert.True(other.IsLit);
        other.OnPointerEnter(new PointerEventData(null));
        other.OnPointerExit(new PointerEventData(null));
        // The reverse case: the pointer has left, but the card is active and must not lose its
        // light to the exit.
        Assert.True(other.IsLit);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void Only_existing_cards_are_set_up(int index, bool changes)
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        // ToArray takes a copy of the texts now; a lazy query would read the headers after the
        // change and find no difference.
        var before = screen.characterEntries.Select(c => c.header!.Text).ToArray();

        screen.SetupCharacterElement(index, Matthis, "Header", "Description", null);

        var after = screen.characterEntries.Select(c => c.header!.Text).ToArray();
        // The headers are compared place by place, so this also catches a call that changes more
        // than one card. For -1 and 3 the call must do nothing and not throw.
        Assert.Equal(changes ? 1 : 0, before.Zip(after).Count(p => p.First != p.Second));
        if (changes)
        {
            Assert.Equal(Matthis, screen.characterEntries[index].CharacterName);
            Assert.Equal("Description", screen.characterEntries[index].description!.Text);
            // Without a portrait the picture stays empty.
            Assert.False(screen.characterEntries[index].avatar!.Enabled);
        }
    }

    [Fact]
    public void The_buttons_and_cards_announce_and_listeners_exist_only_while_shown()
    {
        using var host = new HeadlessHost(Step);
        var screen = ShownScreen();
        var calls = new List<string>();
        screen.CharacterConfirmedEvent += () => calls.Add("confirmed");
        screen.CharacterCancelledEvent += () => calls.Add("cancelled");
        screen.CharacterChosenEvent += name => calls.Add("chosen " + name);

        screen.characterEntries[2].OnPointerClick(new PointerEventData(null));
        // The buttons' own click lists (the buttons are folded away in the overview).
        screen.startButton!.OnClick.Invoke();
        screen.backButton!.OnClick.Invoke();
        // Hide has to detach the listeners: the same three actions are repeated after it and may
        // add nothing to the list.
        screen.Hide();
        screen.characterEntries[0].OnPointerClick(new PointerEventData(null));
        screen.startButton.OnClick.Invoke();
        screen.backButton.OnClick.Invoke();

        // The exact list checks order and number together; a listener left attached or attached
        // twice would add entries.
        Assert.Equal(["chosen InesAndTiago", "confirmed", "cancelled"], calls);
        Assert.False(screen.Node.ActiveSelf);
    }
}
