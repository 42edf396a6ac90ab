using static Kalvoren.ContentGen.Sound.Voices;

namespace Kalvoren.ContentGen.Sound;

/// <summary>Short one-shot sounds for the UI and the map.</summary>
public static class Effects
{
    /// <summary>Effect names as the app's audio settings and asset catalogue call them.</summary>
    public static readonly string[] Names = ["Click", "PanelMoveOut", "ZoomInToCountry", "SwitchCountry", "ZoomOutFromCountry"];

    public static Mix Make(string name)
    {
        var mix = name switch
        {
            "Click" => Click(),
            "PanelMoveOut" => PanelMoveOut(),
            "ZoomInToCountry" => Zoom(rising: true),
            "SwitchCountry" => SwitchCountry(),
            "ZoomOutFromCountry" => Zoom(rising: false),
            _ => throw new ArgumentException($"no sound effect '{name}'", nameof(name)),
        };
        mix.FadeEnds();
        return mix;
    }

    /// <summary>A soft tick: a short falling tone over a tiny noise transient.</summary>
    private static Mix Click()
    {
        var mix = new Mix(0.08, loop: false);
        var noise = new Noise(17);
        var bp = new BandPass();
        var phase = 0.0;
        for (var i = 0; i < mix.Samples.Length; i++)
        {
            var t = i / (double)Wav.SampleRate;
            var f = 1300 + 600 * Math.Exp(-t / 0.012);
            phase += 2 * Math.PI * f / Wav.SampleRate;
            var tone = Math.Sin(phase) * Math.Exp(-t / 0.016) * Math.Min(1, t / 0.001);
            var tick = bp.Process(noise.Next(), 4000, 1.2) * Math.Exp(-t / 0.003);
            mix.Samples[i] = tone + 0.5 * tick;
        }
        mix.Normalise(0.5);
        return mix;
    }

    /// <summary>A short airy swoosh rising in pitch, as a panel slides away.</summary>
    private static Mix PanelMoveOut()
    {
        var mix = new Mix(0.42, loop: false);
        Swoosh(mix, 0, 0.42, 500, 2600, 0.2, 11);
        mix.Normalise(0.45);
        return mix;
    }

    /// <summary>Flying in: a swoosh and a tone gliding up an octave, and a chime on arrival.
    /// Flying out: the same falling, without the chime.</summary>
    private static Mix Zoom(bool rising)
    {
        var mix = new Mix(0.85, loop: false);
        var (from, to) = rising ? (300.0, 2800.0) : (2800.0, 300.0);
        Swoosh(mix, 0, rising ? 0.7 : 0.8, from, to, rising ? 0.62 : 0.3, rising ? 23u : 29u);
        var g0 = rising ? 196.0 : 392.0;
        var g1 = rising ? 392.0 : 196.0;
        var phase = 0.0;
        for (var i = 0; i < (int)(0.7 * Wav.SampleRate); i++)
        {
            var t = i / 0.7 / Wav.SampleRate;
            var f = g0 * Math.Pow(g1 / g0, t);
            phase += 2 * Math.PI * f / Wav.SampleRate;
            mix.Samples[i] += 0.25 * Math.Sin(Math.PI * t) * Math.Sin(phase);
        }
        if (rising)
        {
            mix.Note(0.5, 0.05, Midi(81), 0.35, Bell, new Envelope(0.004, 0.18, 0, 0.3));
            mix.Note(0.56, 0.05, Midi(88), 0.2, Bell, new Envelope(0.004, 0.15, 0, 0.22));
        }
        mix.Normalise(0.55);
        return mix;
    }

    /// <summary>A brief swoosh with two bell notes a fifth apart.</summary>
    private static Mix SwitchCountry()
    {
        var mix = new Mix(0.5, loop: false);
        Swoosh(mix, 0, 0.28, 800, 1800, 0.4, 31);
        mix.Note(0.02, 0.04, Midi(76), 0.3, Bell, new Envelope(0.004, 0.12, 0, 0.25));
        mix.Note(0.11, 0.04, Midi(83), 0.3, Bell, new Envelope(0.004, 0.14, 0, 0.3));
        mix.Normalise(0.5);
        return mix;
    }

    // Band-passed noise whose centre glides exponentially from one frequency to another;
    // the loudness swells to its peak at the given fraction of the length, then fades.
    private static void Swoosh(Mix mix, double start, double length, double fromHz, double toHz, double peakAt, uint seed)
    {
        var noise = new Noise(seed);
        var bp = new BandPass();
        var smooth = 0.0;
        var lowPass = 1 - Math.Exp(-2 * Math.PI * 4500.0 / Wav.SampleRate);
        var first = (int)(start * Wav.SampleRate);
        var count = (int)(length * Wav.SampleRate);
        for (var i = 0; i < count && first + i < mix.Samples.Length; i++)
        {
            var x = i / (double)count;
            var env = x < peakAt ? Math.Sin(0.5 * Math.PI * x / peakAt) : Math.Cos(0.5 * Math.PI * (x - peakAt) / (1 - peakAt));
            var f = fromHz * Math.Pow(toHz / fromHz, x);
            // The one-pole low-pass takes the hiss off the top, so the swoosh stays soft.
            smooth += lowPass * (bp.Process(noise.Next(), f, 2.2) - smooth);
            mix.Samples[first + i] += env * env * smooth;
        }
    }
}
