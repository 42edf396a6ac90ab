/*
 * Runs the settings screen inside a whole AppWorld and checks what its controls change in the
 * learner settings, the audio sources and the gaze pointer. Each world-based test builds its own
 * AppWorld, enters through OpenSettings from the welcome screen, picks a control directly or with
 * Option, and works it with Click. Results are read from the object that uses the setting as well
 * as from the screen. The volume step theory needs no world and calls SettingsScreen.Stepped
 * directly.
 */
using Kalvoren.App.Tests.Support;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.UI.Screens;

/// <summary>The settings screen in the running application: opened from the welcome screen, its choices and what they change.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Needs the welcome screen to be the current one, so a test that opens the settings twice must
    /// go back first. The state is checked before any frame is stepped, then two frames run before
    /// the screen is handed out.
    /// </summary>
    private static SettingsScreen OpenSettings(AppWorld world)
    {
        world.Welcome.settingsButton!.Press();
        Assert.IsType<SettingsState>(world.State);
        world.Host.Step(2);
        return world.Screens.GetScreen<SettingsScreen>()!;
    }

    /// <summary>A click as the pointers send it: to every click handler of the node (the button, its sound, its element).</summary>
    private static void Click(Component control) =>
        ExecuteEvents.Execute(control.Node, new PointerEventData(null), ExecuteEvents.PointerClickHandler);

    /// <summary>
    /// Single throws when no option or more than one matches, so a missing or doubled button fails
    /// the test here.
    /// </summary>
    private static SettingsOption Option(SettingsScreen screen, LearnerSetting setting, int index) =>
        screen.options.Single(o => o.setting == setting && o.index == index);

    [Fact]
    public void The_cog_button_opens_the_settings_and_the_back_buttons_return_to_the_welcome_screen()
    {
        using var world = new AppWorld();
        var screen = OpenSettings(world);
        Assert.True(screen.Node.ActiveSelf);
        Assert.False(world.Welcome.Node.ActiveSelf);

        screen.backButton!.Press();
        Assert.IsType<WelcomeState>(world.State);
        Assert.False(screen.Node.ActiveSelf);
        Assert.True(world.Welcome.Node.ActiveSelf);

        // The platform's back button does the same, and the welcome screen's start still leads on.
        OpenSettings(world);
        world.Back();
        Assert.IsType<WelcomeState>(world.State);
        world.Welcome.startButton!.Press();
        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Each_option_sets_its_setting_and_is_the_only_one_of_its_setting_framed()
    {
        using var world = new AppWorld();
        var screen = OpenSettings(world);
        var settings = LearnerSettings.Of(world.Host.World);

        // Adding or removing an option changes these counts. The dwell count is read from
        // DwellChoices, so a new choice there also needs its own button on the screen.
        var counts = screen.options.GroupBy(o => o.setting).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<LearnerSetting, int>
        {
            [LearnerSetting.TextSize] = 3, [LearnerSetting.DwellSeconds] = LearnerSettings.DwellChoices.Count,
            [LearnerSetting.ColourVision] = 3, [LearnerSetting.Muted] = 2, [LearnerSetting.ReticleSize] = 2,
        }, counts);

        // Last first, so that every option (the default among them) is a change when clicked.
        foreach (var option in screen.options.AsEnumerable().Reverse())
        {
            Click(option.button!);
            Assert.True(option.IsChosen(settings), $"{option.setting} option {option.index} did not take effect");
            // Comparing Enabled with (other == option) checks both sides at once: the clicked
            // option is framed and the rest of its group is not.
            foreach (var other in screen.options.Where(o => o.setting == option.setting))
                Assert.True(other.mark!.Enabled == (other == option), $"{other.setting} option {other.index} framed: {other.mark.Enabled} after option {option.index}");
        }
        // The loop ran backwards, so the last click on each setting was on its first listed
        // option. These are therefore the first options' values, not the starting ones: dwell ends
        // at 1.5 s, while the dwell test finds the pointer starting at 3 s.
        Assert.Equal((TextSize.Normal, 1.5f, ColourVision.Standard, false, ReticleSize.Normal),
            (settings.TextSize, settings.DwellSeconds, settings.ColourVision, settings.Muted, settings.ReticleSize));

        // A value set elsewhere (the command line of the next start, another screen) moves the frame too.
        settings.SetColourVision(ColourVision.RedGreen);
        // No click and no frame comes between the setter and these checks, so the frame has to
        // move as soon as the value changes.
        Assert.True(Option(screen, LearnerSetting.ColourVision, 1).mark!.Enabled);
        Assert.False(Option(screen, LearnerSetting.ColourVision, 0).mark!.Enabled);
    }

    [Fact]
    public void The_dwell_time_chosen_is_how_long_the_ring_rests_before_it_clicks_and_the_large_ring_is_drawn_larger()
    {
        using var world = new AppWorld(host =>
        {
            // With the controller disconnected on this platform the pointer is the gaze ring,
            // which the type check below confirms; the dwell time is read from that pointer.
            HeadlessController.InstallIn(host.World).ConnectionState = ControllerDeviceState.Disconnected;
            LaunchSession.StartIn(host.World, new LaunchSession { Platform = VrTargetPlatform.GoogleDaydream });
        });
        var fuse = Assert.IsType<FusePreviewReticlePointer>(MultiVRPointerInputModule.Pointer);
        // At 3 s, the one second of gaze below is too short to click the start button, so the
        // normal ring can be measured with the welcome screen still open.
        Assert.Equal(3f, fuse._fuseButtonActivationTime);
        var gaze = world.Gaze;
        gaze.LookAt(world.Welcome.startButton!.Node);
        world.StepSeconds(1f);
        var normalRing = fuse.ReticleOuterDiameter;

        var screen = OpenSettings(world);
        Click(Option(screen, LearnerSetting.DwellSeconds, 0).button!);
        Click(Option(screen, LearnerSetting.ReticleSize, 1).button!);
        Assert.Equal(1.5f, fuse._fuseButtonActivationTime);
        screen.backButton!.Press();

        // The gaze has stayed aimed at the start button since the first measurement. Looking away
        // for one step makes the next look a new arrival, with its dwell counted from the
        // beginning.
        gaze.LookAway();
        world.Host.Step();
        gaze.LookAt(world.Welcome.startButton.Node);
        // 1.2 s is short of the chosen 1.5 s, so nothing may have been clicked yet. The wait below
        // allows 0.5 s more, so the click must come by about 1.7 s, which the earlier 3 s dwell
        // would miss.
        world.StepSeconds(1.2f);
        Assert.IsType<WelcomeState>(world.State);
        Assert.InRange(fuse.ReticleOuterDiameter, 1.9f * normalRing, 2.1f * normalRing);
        Assert.True(world.Host.StepUntil(() => world.State is CharacterChoiceState, (int)(0.5f / AppWorld.Step)),
            "A dwell of 1.5 s on the start button did not start the experience");
    }

    [Fact]
    public void Mute_silences_both_sources_and_the_clicks_and_sound_on_brings_back_the_volumes_chosen()
    {
        using var world = new AppWorld();
        var screen = OpenSettings(world);
        var audio = world.Audio;
        var muted = Option(screen, LearnerSetting.Muted, 1);
        var clicks = muted.GetComponentInParent<AudioSource>(includeInactive: true)!;
        Click(screen.musicQuieter!);
        Click(screen.effectsQuieter!);
        Click(screen.effectsQuieter!);
        // Both volumes start at 1 and each click takes off a tenth: one click leaves the music at
        // 0.9, two leave the effects at 0.8.
        Assert.Equal((0.9f, 0.8f), (audio.AudioSourceMusic!.Volume, audio.AudioSourceEffects!.Volume), Tolerance);

        // Counted after the three volume clicks, so only sounds started from here on make a
        // difference.
        var before = clicks.OneShotsPlaying;
        Click(muted.button!);
        Assert.Equal((0f, 0f), (audio.AudioSourceMusic.Volume, audio.AudioSourceEffects.Volume));
        Assert.Equal(before, clicks.OneShotsPlaying);
        // The volumes can still be set while muted; they are heard once the sound is on again.
        Click(screen.musicLouder!);
        Assert.Equal(0f, audio.AudioSourceMusic.Volume);

        Click(Option(screen, LearnerSetting.Muted, 0).button!);
        // The music was raised from 0.9 to 1 while muted and the effects stayed at 0.8, so
        // unmuting must apply the stored volumes, not those heard before the mute.
        Assert.Equal((1f, 0.8f), (audio.AudioSourceMusic.Volume, audio.AudioSourceEffects.Volume), Tolerance);
        // Exactly one more sound: the click that turns the sound on is heard, while the mute click
        // and the louder click made under mute add none.
        Assert.Equal(before + 1, clicks.OneShotsPlaying);
    }

    [Fact]
    public void The_welcome_screens_slider_and_the_settings_set_the_same_music_volume()
    {
        using var world = new AppWorld();
        var welcomeSlider = world.Welcome.Node.GetComponentInChildren<VolumeControl>()!.slider!;
        // A value between two tenths, so that the louder button must land on 0.5 and not on 0.55.
        welcomeSlider.Value = 0.45f;

        var screen = OpenSettings(world);
        Assert.Equal(0.45f, screen.musicSlider!.Value);
        Click(screen.musicLouder!);
        Assert.Equal(0.5f, world.Audio.AudioSourceMusic!.Volume, 4);
        screen.effectsSlider!.Value = 0.25f;
        Assert.Equal(0.25f, world.Audio.AudioSourceEffects!.Volume);

        screen.backButton!.Press();
        world.Host.Step();
        Assert.Equal(0.5f, welcomeSlider.Value, 4);
        Assert.Equal(0.25f, LearnerSettings.Of(world.Host.World).EffectsVolume);
    }

    /// <summary>
    /// Between tenths a step goes to the neighbouring tenth (0.43 gives 0.5 or 0.4), on a tenth it
    /// moves a whole one, and the ends hold at 0 and 1. The float 0.3 lies slightly above three
    /// tenths, so simple rounding could leave a step down stuck at 0.3 instead of reaching 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.43f, +1, 0.5f)]
    [InlineData(0.43f, -1, 0.4f)]
    [InlineData(0.3f, +1, 0.4f)]
    [InlineData(0.3f, -1, 0.2f)]
    [InlineData(0.7f, -1, 0.6f)]
    [InlineData(1f, +1, 1f)]
    [InlineData(0.05f, -1, 0f)]
    [InlineData(0f, -1, 0f)]
    public void A_volume_step_goes_to_the_next_tenth_from_wherever_the_slider_left_it(float volume, int direction, float expected) =>
        Assert.Equal(expected, SettingsScreen.Stepped(volume, direction), 4);

    /// <summary>
    /// Compares each volume on its own within 0.0001, as repeated tenths are not exact in floats.
    /// The constant hash keeps pairs that count as equal from getting different hashes.
    /// </summary>
    private static readonly IEqualityComparer<(float, float)> Tolerance = EqualityComparer<(float, float)>.Create(
        (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f, _ => 0);
}
