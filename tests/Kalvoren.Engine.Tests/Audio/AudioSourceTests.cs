/*
 * Checks AudioSource against the audio backend it plays through: when it counts as playing, how
 * pause, loop, pitch and deactivation behave, and which volumes arrive. Playback is timed by a
 * clock, not heard, so host.Step in frames of 0.1 s carries a clip forward. A source passes its
 * calls to the backend installed for the world. RecordingBackend wraps a SilentAudioBackend to
 * note started voices or to fail on demand.
 */
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.Audio;

[Collection("static")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    /// <summary>
    /// Carries a length but no samples; the length is what decides when playback ends.
    /// </summary>
    private readonly AudioClip oneSecond = new("tone", 1f, 1, 44100);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Play on awake is on by default. It is turned off here so that tests decide for themselves
    /// when a sound starts.
    /// </summary>
    private static AudioSource NewSource(bool playOnAwake = false)
    {
        var source = new SceneNode("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        return source;
    }

    // Steps of 0.1 s after Play: the clip's clock runs in real (unscaled) time times the pitch.
    [Theory]
    [InlineData(1f, 1f, false, 9, true)]
    [InlineData(1f, 1f, false, 10, false)]
    [InlineData(1f, 2f, false, 4, true)]
    [InlineData(1f, 2f, false, 5, false)]
    [InlineData(1f, 1f, true, 1000, true)]  // loops forever
    [InlineData(0f, 1f, true, 10, true)]    // even a clip of no length
    [InlineData(0f, 1f, false, 1, false)]
    public void Is_playing_lasts_as_long_as_the_clip(float length, float pitch, bool loop, int steps, bool playing)
    {
        var source = NewSource();
        source.Clip = new AudioClip("c", length, 2, 48000);
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        // Holds right after Play even for the clip of length 0, which ends with the first step
        // unless it loops.
        Assert.True(source.IsPlaying);
        // At pitch 2 a clip of 1 s lasts 0.5 s, so it still plays after 4 steps and has ended
        // after 5.
        host.Step(steps);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void A_loop_wraps_its_time_and_time_scale_does_not_slow_it()
    {
        var source = NewSource();
        source.Clip = oneSecond;
        source.Loop = true;
        host.World.TimeScale = 0f; // pausing the game does not pause the sound
        source.Play();
        host.Step(25);
        // 25 steps are 2.5 s: two full rounds of the clip and half of a third.
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Play_one_shot_overlaps_and_leaves_the_main_clip_alone()
    {
        var source = NewSource();
        var blip = new AudioClip("blip", 0.3f, 1, 22050);
        source.PlayOneShot(blip);
        Assert.False(source.IsPlaying); // one-shots are not the main clip
        source.Clip = oneSecond;
        source.Play();
        source.PlayOneShot(blip, 0.5f);
        // No step has run since the first one-shot, so both still sound. Three steps are 0.3 s,
        // exactly the length of the blip, and end both while the 1 s main clip goes on.
        Assert.Equal(2, source.OneShotsPlaying);
        host.Step(3);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_one_shot_without_a_clip_warns_and_plays_nothing()
    {
        var source = NewSource();
        // A null clip leads to a warning that names the node, not to an exception.
        source.PlayOneShot(null);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.Contains(host.Warnings, w => w.Contains("PlayOneShot without a clip") && w.Contains("speaker"));
    }

    [Fact]
    public void Play_restarts_and_stop_ends()
    {
        var source = NewSource();
        source.Clip = oneSecond;
        source.Play();
        host.Step(6);
        source.Play(); // from the beginning again
        host.Step(6);
        // Twelve steps have passed, more than the clip's 1 s; it still plays because the second
        // Play went back to zero.
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Pause_freezes_the_clip_until_un_pause()
    {
        var source = NewSource();
        source.Clip = oneSecond;
        source.Play();
        host.Step(3);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The 2 s spent paused must not count. The clip continues from 0.3 s, so seven more steps
        // bring it to its end.
        host.Step(20);
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        host.Step(7);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = NewSource();
        source.Clip = oneSecond;
        source.Play();
        source.Clip = oneSecond; // the same clip: nothing changes
        Assert.True(source.IsPlaying);
        source.Clip = new AudioClip("other", 5f, 1, 8000);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Deactivating_stops_and_reactivating_plays_on_awake_again()
    {
        var node = new SceneNode("music");
        // The node is switched off before the source is added, so clip and loop are in place when
        // activation triggers play on awake.
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = oneSecond;
        source.Loop = true;
        node.SetActive(true); // play on awake is the default
        Assert.True(source.IsPlaying);
        source.PlayOneShot(oneSecond);

        // Stops the main clip and the one-shot together.
        node.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
        source.Play(); // an inactive source refuses
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Warnings, w => w.Contains("inactive or disabled audio source: music"));

        // Play on awake takes effect on each activation here, not just the first, and starts again
        // despite the refused Play before it.
        node.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Volume_mute_and_one_shot_scale_reach_the_backend()
    {
        var backend = new SilentAudioBackend();
        // The test keeps both objects: the recorder tells which voices were started, the wrapped
        // backend what volume they have now.
        var recorder = new RecordingBackend(backend);
        AudioSystem.Install(host.World, recorder);
        var source = NewSource();
        source.Clip = oneSecond;
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(oneSecond, 0.5f);
        // A one-shot's volume is its own scale times the source's volume: 0.5 × 0.8 = 0.4.
        Assert.Equal(new[] { 0.8f, 0.4f }, recorder.Started.Select(s => s.Volume));

        source.Mute = true;
        // Muting reaches voices that are already playing, one-shots included, and unmuting brings
        // back their scaled volumes.
        Assert.All(recorder.Voices, v => Assert.Equal(0f, backend.VolumeOf(v)));
        source.Mute = false;
        source.Volume = 2f; // clamped to 1
        Assert.Equal(new[] { 1f, 0.5f }, recorder.Voices.Select(backend.VolumeOf));

        AudioListener.Volume = 0.25f;
        // The listener's volume is handed to the backend as its master volume.
        Assert.Equal(0.25f, backend.MasterVolume);
    }

    [Fact]
    public void Replacing_the_backend_drops_the_old_voices()
    {
        var source = NewSource();
        source.Clip = oneSecond;
        source.Play();
        // The running voice belongs to the old backend, so the source must stop counting as
        // playing until Play starts one on the new backend.
        AudioSystem.Install(host.World, new SilentAudioBackend());
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Only_a_silent_backend_with_a_reason_warns()
    {
        Assert.Empty(host.Warnings);
        // The host's own backend is silent too but gave no warning; the reason passed here is what
        // gets logged.
        AudioSystem.Install(host.World, new SilentAudioBackend("no audio device found"));
        Assert.Single(host.Warnings, w => w.Contains("no audio device found"));
        // Sources still keep time on it.
        var source = NewSource();
        source.Clip = oneSecond;
        source.Play();
        host.Step(5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_failing_backend_reads_as_silence_and_is_reported_once()
    {
        // Fail is set from the start, so Play already meets the exception. The source must not
        // pass it on, and the two steps after it must not log it again.
        AudioSystem.Install(host.World, new RecordingBackend(new SilentAudioBackend()) { Fail = true });
        var source = NewSource();
        source.Clip = oneSecond;
        source.Play();
        host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Single(host.Errors, e => e.Contains("Audio backend failed"));
    }

    /// <summary>Passes calls on to a real backend and notes what was started.</summary>
    private sealed class RecordingBackend(IAudioBackend inner) : IAudioBackend
    {
        public readonly List<AudioVoiceSettings> Started = new();
        public readonly List<int> Voices = new();
        public bool Fail;

        /// <summary>
        /// Calls that go through this property throw while Fail is set, which imitates a lost
        /// device.
        /// </summary>
        private IAudioBackend Inner => Fail ? throw new IOException("device lost") : inner;

        public int Play(AudioClip clip, AudioVoiceSettings settings)
        {
            // The inner call comes first, so a failed Play records nothing and Started and Voices
            // keep matching indexes.
            var v = Inner.Play(clip, settings);
            Started.Add(settings);
            Voices.Add(v);
            return v;
        }

        public void Stop(int voice) => Inner.Stop(voice);
        public void SetPaused(int voice, bool paused) => Inner.SetPaused(voice, paused);
        public void SetVolume(int voice, float volume) => Inner.SetVolume(voice, volume);
        public void SetPitch(int voice, float pitch) => Inner.SetPitch(voice, pitch);
        public void SetLoop(int voice, bool loop) => Inner.SetLoop(voice, loop);
        public void Seek(int voice, float seconds) => Inner.Seek(voice, seconds);
        public bool IsActive(int voice) => Inner.IsActive(voice);
        public float GetTime(int voice) => Inner.GetTime(voice);
        /// <summary>
        /// Uses the inner backend directly, so the master volume can be read and set even while
        /// Fail is on.
        /// </summary>
        public float MasterVolume { get => inner.MasterVolume; set => inner.MasterVolume = value; }
        public void Update(float deltaTime) => Inner.Update(deltaTime);
    }
}
