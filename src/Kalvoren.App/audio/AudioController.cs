using Kalvoren.Engine;

namespace Kalvoren.App.UI.Audio;

/// <summary>
/// Plays one looping music track at a time and overlapping sound effects, through two audio
/// sources. The states find it in the scene and ask it for tracks and effects.
/// </summary>
public class AudioController : Component
{
    public AudioSource? AudioSourceMusic;
    public AudioSource? AudioSourceEffects;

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
