using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>
/// Plays one looping music track at a time and overlapping sound effects, through two audio
/// sources. The states find it in the scene and ask it for tracks and effects. The two sources
/// play at the learner's music and effects volumes (silent while muted), followed as they change.
/// </summary>
public class AudioController : Component
{
    public AudioSource? AudioSourceMusic;
    public AudioSource? AudioSourceEffects;

    private LearnerSettingsWatch? watch;

    /// <summary>The music source's volume; 0, and writes ignored, without a music source.</summary>
    public float MusicVolume
    {
        get => AudioSourceMusic.Exists() ? AudioSourceMusic!.Volume : 0f;
        set
        {
            if (AudioSourceMusic.Exists()) AudioSourceMusic!.Volume = value;
        }
    }

    protected override void Awake()
    {
        if (AudioSourceMusic.IsNone())
        {
            AudioSourceMusic = AddComponent<AudioSource>();
            AudioSourceMusic.Loop = true;
        }
        if (AudioSourceEffects.IsNone())
        {
            AudioSourceEffects = AddComponent<AudioSource>();
            AudioSourceEffects.Loop = false;
        }
        watch = new LearnerSettingsWatch(ApplyGains, LearnerSetting.MusicVolume, LearnerSetting.EffectsVolume, LearnerSetting.Muted);
        watch.Enable(World);
    }

    protected override void OnDestroy() => watch?.Disable();

    /// <summary>Sets both sources to the volumes the learner's settings give them now.</summary>
    public void ApplyGains()
    {
        if (watch?.Settings is not { } settings) return;
        if (AudioSourceMusic.Exists()) AudioSourceMusic!.Volume = settings.MusicGain;
        if (AudioSourceEffects.Exists()) AudioSourceEffects!.Volume = settings.EffectsGain;
    }

    /// <summary>
    /// Starts <paramref name="audioClip"/> from the beginning unless it is the clip already
    /// playing. A missing clip stops the music: silence rather than the wrong track.
    /// </summary>
    public void SetTrack(AudioClip? audioClip)
    {
        var music = AudioSourceMusic;
        if (music.IsNone()) return;
        if (ReferenceEquals(music!.Clip, audioClip) && music.IsPlaying) return;
        music.Clip = audioClip;
        if (audioClip != null) music.Play();
        else music.Stop();
    }

    /// <summary>Plays <paramref name="audioClip"/> once over whatever the effects source plays; a missing clip is silent.</summary>
    public void PlayOneShot(AudioClip? audioClip)
    {
        if (audioClip == null || AudioSourceEffects.IsNone()) return;
        AudioSourceEffects!.PlayOneShot(audioClip);
    }

    /// <summary>The scene's audio controller, or null (callers then stay silent).</summary>
    public static AudioController? Find() => SceneNode.FindObjectOfType<AudioController>();
}
