/*
 * Checks the sounds of buttons and panels and the control for the music volume, by counting the
 * one-shots an AudioSource is playing and reading the state of the components. Events are passed
 * straight to the elements, without a simulated pointer. The two rig helpers build their nodes
 * inactive and activate them once everything is assigned. They need a live HeadlessHost, so each
 * test creates one first. Volume tests also compare the value in memory with the one in the
 * settings file, since dragging changes only the first.
 */
using Kalvoren.App.UI.Audio;
using Kalvoren.App.UI.Elements;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Audio;

public class UiSoundTests
{
    private static readonly PointerEventData Pointer = new(null);

    /// <summary>A screen with an audio source and a button element that clicks.</summary>
    private static (AudioSource Source, ButtonElement Element, Button Button, PlaySoundOnClick Sound) ClickingButton(AudioClip? ownClip = null)
    {
        var screen = new SceneNode("Screen");
        var source = screen.AddComponent<AudioSource>();
        var node = new SceneNode("Button", screen.Transform);
        // Kept inactive until the components and the clip are in place, so that whatever runs on
        // activation finds a finished button.
        node.SetActive(false);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        var element = node.AddComponent<ButtonElement>();
        var sound = node.AddComponent<PlaySoundOnClick>();
        // Null leaves the choice to the default click of UIAudioSettings.
        sound.AudioClip = ownClip;
        node.SetActive(true);
        return (source, element, button, sound);
    }

    [Fact]
    public void A_click_plays_the_default_click_once_through_the_source_above()
    {
        using var host = new HeadlessHost();
        var (source, element, _, _) = ClickingButton();

        element.OnPointerClick(Pointer);

        // The source sits on the parent node, so this also shows that the sound finds a source
        // further up. A click handled twice would count 2.
        Assert.Equal(1, source.OneShotsPlaying);
        Assert.Equal("Click", UIAudioSettings.Instance.DefaultClickSound?.Name);
    }

    [Fact]
    public void A_click_on_a_button_that_is_not_interactable_is_silent()
    {
        using var host = new HeadlessHost();
        var (source, element, button, _) = ClickingButton();
        // The flag is set on the Button while the click goes to the ButtonElement, so the element
        // has to respect the state of its neighbour.
        button.Interactable = false;

        element.OnPointerClick(Pointer);

        Assert.Equal(0, source.OneShotsPlaying);
    }

    [Fact]
    public void Without_a_source_anywhere_the_element_gets_its_own()
    {
        using var host = new HeadlessHost();
        // A node without a parent, so there is no source above it to find.
        var node = new SceneNode("Button");
        node.SetActive(false);
        var element = node.AddComponent<ButtonElement>();
        // A clip of its own keeps this test independent of the default click.
        node.AddComponent<PlaySoundOnClick>().AudioClip = new AudioClip("Own", 1f, 1, 22050);
        node.SetActive(true);

        element.OnPointerClick(Pointer);

        // The source was not added by the test; it must have been created on the element's own
        // node.
        var own = node.GetComponent<AudioSource>();
        Assert.NotNull(own);
        Assert.Equal(1, own!.OneShotsPlaying);
    }

    [Fact]
    public void Without_the_settings_asset_elements_without_a_clip_are_silent_and_nothing_fails()
    {
        using var host = new HeadlessHost();
        // Points the assets at an empty folder. This must happen before the button is built, so
        // that nothing has read the shipped settings by then.
        Kalvoren.Engine.Application.SetAssetsPath(Path.Combine(host.TempFolder, "assets"));
        Directory.CreateDirectory(Path.Combine(host.TempFolder, "assets"));
        var (source, element, _, _) = ClickingButton();
        var panelNode = new SceneNode("Panel", source.Transform);
        var panel = panelNode.AddComponent<PanelElement>();
        panelNode.AddComponent<PlaySoundOnMoveOut>();

        element.OnPointerClick(Pointer);
        panel.OnMoveOutStarted();

        // The settings instance still exists without its asset; only its clip is null.
        Assert.Null(UIAudioSettings.Instance.DefaultClickSound);
        Assert.Equal(0, source.OneShotsPlaying);
        // A missing asset must not be reported either, so both logs have to stay empty.
        Assert.Empty(host.Errors);
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void A_panel_swooshes_when_it_moves_out_and_not_when_it_moves_in_or_after_it_is_gone()
    {
        using var host = new HeadlessHost();
        var screen = new SceneNode("Screen");
        var source = screen.AddComponent<AudioSource>();
        var node = new SceneNode("Panel", screen.Transform);
        var panel = node.AddComponent<PanelElement>();
        node.AddComponent<PlaySoundOnMoveOut>();

        panel.OnMoveInStarted();
        Assert.Equal(0, source.OneShotsPlaying);
        panel.OnMoveOutStarted();
        Assert.Equal(1, source.OneShotsPlaying);
        Assert.Equal("PanelMoveOut", UIAudioSettings.Instance.DefaultPanelMoveOutSound?.Name);

        // Removes only the sound component, at once, while the panel stays and goes on raising its
        // events.
        EngineObject.DestroyImmediate(node.GetComponent<PlaySoundOnMoveOut>());
        panel.OnMoveOutStarted();
        // The count stays at the 1 from the first move-out; a component still listening after its
        // removal would make it 2.
        Assert.Equal(1, source.OneShotsPlaying);
    }

    private static (VolumeControl Control, AudioController Audio) VolumeRig(HeadlessHost host)
    {
        // Set before the audio controller and the control exist, so that both have to pick up 0.4
        // as their starting value. This also writes 0.4 to the settings file, which the slider
        // test relies on.
        LearnerSettings.Of(host.World).SetMusicVolume(0.4f);
        var audio = new SceneNode("Audio").AddComponent<AudioController>();
        var node = new SceneNode("Volume");
        // The control attaches its listeners to the button and the slider while active, so both
        // fields must be filled before the node is activated.
        node.SetActive(false);
        var control = node.AddComponent<VolumeControl>();
        control.toggleButton = new SceneNode("Toggle", node.Transform).AddComponent<Button>();
        control.slider = new SceneNode("Slider", node.Transform).AddComponent<Slider>();
        control.imageMusicState = new SceneNode("Icon", node.Transform).AddComponent<Image>();
        control.spriteMusicOn = new Sprite(new Texture("on.png"), name: "on");
        control.spriteMusicOff = new Sprite(new Texture("off.png"), name: "off");
        node.SetActive(true);
        return (control, audio);
    }

    [Fact]
    public void The_slider_starts_at_the_learners_music_volume_and_sets_it_stored_once_let_go()
    {
        using var host = new HeadlessHost();
        var (control, audio) = VolumeRig(host);
        var settings = LearnerSettings.Of(host.World);
        host.Step();
        Assert.Equal(0.4f, control.slider!.Value);
        Assert.Equal(0.4f, audio.MusicVolume);
        Assert.Equal("on", control.imageMusicState!.Sprite?.Name);

        // One change of the slider must reach the settings, the audio and the icon without a host
        // step in between.
        control.slider.Value = 0f;
        Assert.Equal(0f, settings.MusicVolume);
        Assert.Equal(0f, audio.MusicVolume);
        Assert.Equal("off", control.imageMusicState.Sprite?.Name);

        // Barely above zero, to show that the icon turns off only at silence and not at low
        // volumes.
        control.slider.Value = 0.01f;
        Assert.Equal(0.01f, audio.MusicVolume, 4);
        Assert.Equal("on", control.imageMusicState.Sprite?.Name);
        // Dragged, not yet let go: the file still holds the volume from before.
        Assert.Equal(0.4f, StoredMusicVolume());

        // The rig adds no SliderRelease, so the control must have put it on the slider. Its
        // pointer-up is what writes the dragged volume to disk.
        control.slider.GetComponent<SliderRelease>()!.OnPointerUp(new PointerEventData(null));
        Assert.Equal(0.01f, StoredMusicVolume(), 4);

        // The settings screen sets the same volume, and mute silences it: the slider and the icon follow.
        settings.SetMusicVolume(0.7f);
        // The opposite direction: a change made in the settings moves the slider.
        Assert.Equal(0.7f, control.slider.Value);
        settings.SetMuted(true);
        Assert.Equal(0f, audio.MusicVolume);
        Assert.Equal("off", control.imageMusicState.Sprite?.Name);
    }

    /// <summary>The music volume in the settings file as it is on disk now.</summary>
    private static float StoredMusicVolume()
    {
        // Reads the file afresh on each call, so a volume that is only in memory does not show. It
        // throws if the file or the setting is missing.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PlayerSettings.SettingsPath));
        return file.RootElement.GetProperty(LearnerSettings.MusicVolumeSetting).GetSingle();
    }

    [Fact]
    public void The_music_button_shows_and_hides_the_slider_while_the_control_is_active()
    {
        using var host = new HeadlessHost();
        var (control, _) = VolumeRig(host);
        host.Step();

        // The slider starts out visible, so the first press hides it and the second brings it
        // back.
        control.toggleButton!.Press();
        Assert.False(control.slider!.Node.ActiveSelf);
        control.toggleButton.Press();
        Assert.True(control.slider.Node.ActiveSelf);

        control.Node.SetActive(false);
        // Deactivating must detach both listeners; otherwise a hidden control would still react,
        // and activating it again could attach them twice.
        Assert.Equal(0, control.toggleButton.OnClick.ListenerCount);
        Assert.Equal(0, control.slider.OnValueChanged.ListenerCount);
    }
}
