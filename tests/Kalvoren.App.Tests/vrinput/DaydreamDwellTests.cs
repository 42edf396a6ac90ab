using Kalvoren.App.Tests.Flow;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>The experience on Daydream with the controller switched off: the user clicks by dwelling with the gaze.</summary>
public class DaydreamDwellTests
{
    private static AppWorld DwellWorld() => new(host =>
    {
        HeadlessController.InstallIn(host.World).ConnectionState = ControllerDeviceState.Disconnected;
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream });
    });

    [Fact]
    public void Back_on_the_map_the_exit_button_that_came_under_the_gaze_is_clicked_only_after_a_fresh_look()
    {
        using var world = DwellWorld();
        var fuse = Assert.IsType<FusePreviewReticlePointer>(MultiVRPointerInputModule.Pointer);
        var gaze = world.Gaze;
        world.ChooseCountryAs(Character.CharacterNames.Liva);
        world.VisitCountry(Country.CountryNames.Denmark);
        var info = world.Info;

        // The user looks at "Back to the map" and dwells on it.
        gaze.LookAway();
        world.Host.Step();
        gaze.LookAt(info.mapButton!.Node);
        Assert.True(world.Host.StepUntil(() => world.State is ChooseCountryState, 150), "The dwell on the map button did not take the user back to the map");
        world.WaitForMap();

        // The exit button took the map button's place, under the still gaze: the ring rests on it and does not fill.
        Assert.Same(info.exitButton!.Node, gaze.Target);
        world.StepSeconds(2f * fuse._fuseButtonActivationTime);
        Assert.IsType<ChooseCountryState>(world.State);
        Assert.Equal(0f, fuse.CurrentFuseButtonTime);

        // Looking at it afresh and holding the gaze there clicks it.
        gaze.LookAway();
        world.Host.Step();
        gaze.LookAt(info.exitButton.Node);
        Assert.True(world.Host.StepUntil(() => world.State is CharacterChoiceState, 150), "A dwell on the exit button did not open the persona choice");
        Assert.Empty(world.Host.Errors);
    }
}
