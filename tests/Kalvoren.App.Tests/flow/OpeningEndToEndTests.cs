/*
 * Plays the opening through the scripted gaze, so that looking, hovering and clicking are tested
 * together with the state machine and the screens. Nodes are aimed at and clicked, and the result
 * is read from the active state, the shared data and the visible texts. Time is stepped between
 * clicks, because parts of the persona screen appear or vanish with a delay and the next click
 * needs its target in place.
 */
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;

namespace Kalvoren.App.Tests.Flow;

/// <summary>
/// A user who only looks and clicks: from the first scene through the welcome screen and the
/// persona choice, a detail view and back, another persona confirmed, up to the scenario start.
/// </summary>
public class OpeningEndToEndTests
{
    [Fact]
    public void From_the_first_scene_to_the_scenario_start_by_gaze_alone()
    {
        using var world = new AppWorld();
        var gaze = world.Gaze;
        var welcome = world.Welcome;
        var welcomeTitle = welcome.Node.GetComponentsInChildren<Label>().First(l => l.Node.Name == "Title");
        Assert.Equal(world.Text("welcome_title"), welcomeTitle.Text);

        gaze.Click(welcome.startButton!.Node);
        Assert.IsType<CharacterChoiceState>(world.State);
        var screen = world.Personas;
        Assert.True(screen.Node.ActiveSelf);

        // Looking at a card lights it; looking away dims it again.
        var liva = screen.characterEntries.First(c => c.elementName == nameof(Character.CharacterNames.Liva));
        gaze.Hover(liva.Node);
        // The gaze must rest on the card's own node, which shows that nothing in front of it
        // catches the look.
        Assert.Same(liva.Node, gaze.Target);
        Assert.True(liva.IsLit);
        gaze.LookAway();
        world.Host.Step(2);
        Assert.False(liva.IsLit);

        gaze.Click(liva.Node);
        Assert.Equal(Character.CharacterNames.Liva, world.Data.ActiveCharacter?.CharacterName);
        // The detail view needs time to build up; the back button clicked next is confirmed
        // visible only after this wait.
        world.StepSeconds(2.5f);
        Assert.True(screen.backButton!.Node.ActiveInHierarchy);
        Assert.True(screen.infoPanel!.Node.ActiveInHierarchy);

        gaze.Click(screen.backButton.Node);
        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.Null(world.Data.ActiveCharacter);
        world.StepSeconds(2.5f);
        Assert.False(screen.backButton.Node.ActiveInHierarchy);

        var matthis = screen.characterEntries.First(c => c.elementName == nameof(Character.CharacterNames.Matthis));
        gaze.Click(matthis.Node);
        Assert.Equal(Character.CharacterNames.Matthis, world.Data.ActiveCharacter?.CharacterName);
        world.StepSeconds(1.5f);

        gaze.Click(screen.startButton!.Node);

        Assert.False(screen.Node.ActiveSelf);
        // Confirming must copy the persona's categories into the active set in the same order,
        // since sequences are compared.
        Assert.Equal(world.Data.ActiveCharacter!.Categories, world.Data.ActiveCategories);
        // Two endings are accepted. Either the scenario start is still active and exactly one
        // error names the missing state, or the country choice was reached without errors. The
        // latter is recognised by its type name, so this test compiles without that type.
        if (world.State is StartScenarioState)
        {
            // The country choice is not part of this build: the hand-over stops at its look-up.
            var errors = world.Host.Errors.ToArray();
            Assert.Single(errors);
            Assert.Contains("No state ChooseCountryState", errors[0]);
        }
        else
        {
            Assert.Equal("ChooseCountryState", world.State!.GetType().Name);
            Assert.Empty(world.Host.Errors);
        }
    }

    [Fact]
    public void The_language_drop_down_on_the_welcome_screen_switches_the_texts_and_remembers_the_choice()
    {
        using var world = new AppWorld();
        var gaze = world.Gaze;
        var welcome = world.Welcome;
        var dropDown = welcome.Node.GetComponentInChildren<Dropdown>()!;
        var title = welcome.Node.GetComponentsInChildren<Label>().First(l => l.Node.Name == "Title");
        Assert.Equal("English", dropDown.CaptionText!.Text);

        gaze.Click(dropDown.Node);
        Assert.True(dropDown.IsExpanded);
        // The entry is found by the end of its node name, so a prefix before the language name
        // does not matter. The list is read only after the drop-down has expanded.
        var deutsch = dropDown.ListNode!.GetComponentsInChildren<Toggle>().First(t => t.Node.Name.EndsWith("Deutsch", StringComparison.Ordinal));
        gaze.Click(deutsch.Node);

        Assert.False(dropDown.IsExpanded);
        Assert.Equal("Deutsch", world.Controller.LocaManager!.ActiveLoca);
        Assert.Equal("Deutsch", dropDown.CaptionText.Text);
        // The expected title comes from the table named "Deutsch", not from the active language,
        // so the check would fail if the language had not really changed.
        Assert.Equal(world.Controller.LocaManager.GetLocaViaCode("Deutsch").GetLoca("welcome_title"), title.Text);
        Assert.Equal("Deutsch", PlayerSettings.GetString("SavedLanguage"));
    }
}
