/*
 * Exercises AudioController, which keeps music and effects on two separate sources so that neither
 * disturbs the other. The tests add the component to an empty node, which makes it create both
 * sources itself, then call SetTrack, PlayOneShot or MusicVolume and read the result from the
 * sources. Time moves only when the host is stepped, so play positions are exact to about one
 * tick.
 */
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Audio;

public class AudioControllerTests
{
    /// <summary>
    /// Ten seconds by default, far longer than any test plays, so a track never stops just because
    /// it has reached its end.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 10f) => new(name, seconds, 1, 22050);

    /// <summary>
    /// Both sources are there as soon as AddComponent returns, without a step. Only the music
    /// source loops.
    /// </summary>
    [Fact]
    public void Without_authored_sources_it_makes_a_looping_music_source_and_an_effects_source()
    {
        using var host = new HeadlessHost();
        var audio = new SceneNode("Audio").AddComponent<AudioController>();

        Assert.NotNull(audio.AudioSourceMusic);
        Assert.NotNull(audio.AudioSourceEffects);
        Assert.NotSame(audio.AudioSourceMusic, audio.AudioSourceEffects);
        Assert.True(audio.AudioSourceMusic!.Loop);
        Assert.False(audio.AudioSourceEffects!.Loop);
    }

    [Fact]
    public void Asking_for_the_track_that_plays_does_not_restart_it_but_a_stopped_one_starts_again()
    {
        using var host = new HeadlessHost(0.1f);
        var audio = new SceneNode("Audio").AddComponent<AudioController>();
        var main = Clip("Main");
        var music = audio.AudioSourceMusic!;

        audio.SetTrack(main);
        host.StepSecondsFor(1f);
        audio.SetTrack(main);
        Assert.True(music.IsPlaying);
        // One second was played in ticks of 0.1. A restart by the second SetTrack would read near
        // 0, and the range leaves room for one tick either way.
        Assert.InRange(music.Time, 0.9f, 1.1f);

        // The clip is still the same, so SetTrack must look at whether the source is playing and
        // not only at which clip it holds.
        music.Stop();
        audio.SetTrack(main);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Time);

        var other = Clip("Other");
        audio.SetTrack(other);
        Assert.Same(other, music.Clip);
        Assert.True(music.IsPlaying);

        // A track that is missing from the catalogue leaves the music silent.
        audio.SetTrack(null);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Effects_overlap_on_their_own_source_and_a_missing_one_is_silent()
    {
        using var host = new HeadlessHost();
        var audio = new SceneNode("Audio").AddComponent<AudioController>();

        audio.PlayOneShot(Clip("Zoom", 1f));
        audio.PlayOneShot(Clip("Switch", 1f));
        // A null clip is skipped without a warning, so callers may pass on the result of a failed
        // lookup.
        audio.PlayOneShot(null);

        Assert.Equal(2, audio.AudioSourceEffects!.OneShotsPlaying);
        Assert.Equal(0, audio.AudioSourceMusic!.OneShotsPlaying);
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void The_music_volume_is_the_music_sources_and_reads_zero_without_one()
    {
        using var host = new HeadlessHost();
        var audio = new SceneNode("Audio").AddComponent<AudioController>();
        audio.MusicVolume = 0.25f;
        Assert.Equal(0.25f, audio.AudioSourceMusic!.Volume);

        EngineObject.DestroyImmediate(audio.AudioSourceMusic);
        // With the source destroyed, the setter has nowhere to store 0.8 and does nothing. The
        // getter then gives 0, neither the new value nor the earlier 0.25.
        audio.MusicVolume = 0.8f;
        Assert.Equal(0f, audio.MusicVolume);
    }
}
