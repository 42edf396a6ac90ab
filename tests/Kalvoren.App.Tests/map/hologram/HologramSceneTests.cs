/*
 * Runs the hologram inside the whole app through AppWorld, rather than on a reduced stage. One
 * test checks its presence and country colours at the start, the other the moment its hint ring
 * appears after the welcome button is pressed.
 */
using Kalvoren.App.Tests.Flow;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;

namespace Kalvoren.App.Tests.Map.Hologram;

public class HologramSceneTests
{
    [Fact]
    public void From_the_first_scene_the_hologram_stands_at_welcome_coloured_by_the_data_files_country_lines()
    {
        using var world = new AppWorld();
        var hologram = world.Controller.HoloMap!;

        // The controller must hold the very instance that stands in the scene.
        Assert.Same(SceneNode.FindObjectOfType<HologramController>(), hologram);
        Assert.True(hologram.Transform.Find("Body")!.Node.ActiveInHierarchy);
        // "country;UK;1;1;0;#4F5FA8;…" and "country;LU;…;#3A8A83;…" in the shipped data file.
        Assert.Equal("#4F5FA8", hologram.Find(Country.CountryNames.UnitedKingdom)!.Node.GetComponent<MeshRenderer>()!.Color.ToHtml(false));
        Assert.Equal("#3A8A83", hologram.Find(Country.CountryNames.Luxembourg)!.Node.GetComponent<MeshRenderer>()!.Color.ToHtml(false));
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void The_welcome_start_button_makes_the_hologram_ring_once_the_persona_cards_are_in()
    {
        using var world = new AppWorld();
        var ring = world.Controller.HoloMap!.Transform.Find("HintRing/Ring")!.Node;

        world.Welcome.startButton!.Press();
        // The state changes within the press itself, before any step.
        Assert.IsType<CharacterChoiceState>(world.State);
        // Brackets the delay: the ring must still be off at 2.8 seconds and on by 3.2, so a change
        // to the card timing has to stay within that window.
        world.StepSeconds(2.8f);
        Assert.False(ring.ActiveSelf);
        world.StepSeconds(0.4f);
        Assert.True(ring.ActiveSelf);
    }
}
