namespace Kalvoren.ContentGen.Sound;

/// <summary>A waveform: the sample at time t (seconds since the note began) of a note of frequency f.</summary>
public delegate double Voice(double t, double f);

/// <summary>Attack, exponential decay to a sustain level, release; the attack and the end of
/// the release are raised-cosine ramps so a note starts and stops without a click.</summary>
public readonly record struct Envelope(double Attack, double DecayTime, double Sustain, double Release)
{
    public double Level(double t, double hold)
    {
        if (t < 0) return 0;
        var level = t < Attack
            ? 0.5 - 0.5 * Math.Cos(Math.PI * t / Attack)
            : Sustain + (1 - Sustain) * Math.Exp(-(t - Attack) / Math.Max(DecayTime, 1e-6));
        if (t <= hold) return level;
        var r = t - hold;
        if (r >= Release) return 0;
        var atHold = hold < Attack ? 0.5 - 0.5 * Math.Cos(Math.PI * hold / Attack)
            : Sustain + (1 - Sustain) * Math.Exp(-(hold - Attack) / Math.Max(DecayTime, 1e-6));
        return atHold * (0.5 + 0.5 * Math.Cos(Math.PI * r / Release)) * Math.Exp(-3 * r / Release);
    }
}

/// <summary>A mono mix buffer. A looping buffer wraps whatever sounds past its end round to
/// its start, so a loop's last chord rings on into its first and the seam is continuous.</summary>
public sealed class Mix
{
    public Mix(double seconds, bool loop)
    {
        Samples = new double[(int)Math.Round(seconds * Wav.SampleRate)];
        Loop = loop;
    }

    public double[] Samples { get; }
    public bool Loop { get; }
    public double Seconds => Samples.Length / (double)Wav.SampleRate;

    /// <summary>Plays a note held for <paramref name="hold"/> seconds, then released.</summary>
    public void Note(double start, double hold, double freq, double amp, Voice voice, Envelope env)
    {
        var first = (int)Math.Round(start * Wav.SampleRate);
        var count = (int)Math.Ceiling((hold + env.Release) * Wav.SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (Loop) index = ((index % Samples.Length) + Samples.Length) % Samples.Length;
            else if (index < 0 || index >= Samples.Length) continue;
            var t = i / (double)Wav.SampleRate;
            Samples[index] += amp * env.Level(t, hold) * voice(t, freq);
        }
    }

    /// <summary>The note and its echoes, each later by <paramref name="delay"/> and weaker by <paramref name="feedback"/>.</summary>
    public void EchoNote(double start, double hold, double freq, double amp, Voice voice, Envelope env,
        double delay, double feedback, int echoes)
    {
        var a = amp;
        for (var k = 0; k <= echoes; k++, a *= feedback)
            Note(start + k * delay, hold, freq, a, voice, env);
    }

    public void Add(double start, double[] sound, double gain = 1)
    {
        var first = (int)Math.Round(start * Wav.SampleRate);
        for (var i = 0; i < sound.Length; i++)
        {
            var index = first + i;
            if (Loop) index %= Samples.Length;
            else if (index >= Samples.Length) break;
            Samples[index] += gain * sound[i];
        }
    }

    /// <summary>Scales to the given peak (linear, below 1).</summary>
    public void Normalise(double peak)
    {
        var max = 0.0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= k;
    }

    /// <summary>Turns a loop so it starts where the signal is nearest zero, within a few
    /// milliseconds of the downbeat; the seam then sits at a quiet sample as well as being continuous.</summary>
    public void RotateToQuietStart(double windowSeconds = 0.005)
    {
        var n = Samples.Length;
        var w = (int)(windowSeconds * Wav.SampleRate);
        var best = 0;
        var bestScore = double.MaxValue;
        for (var k = -w; k <= w; k++)
        {
            var i = ((k % n) + n) % n;
            var prev = Samples[(i - 1 + n) % n];
            var score = Math.Abs(Samples[i]) + Math.Abs(prev);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best == 0) return;
        var copy = (double[])Samples.Clone();
        for (var i = 0; i < n; i++) Samples[i] = copy[(i + best) % n];
    }

    /// <summary>Fades the very ends of a one-shot sound to exact silence.</summary>
    public void FadeEnds(double seconds = 0.004)
    {
        var m = (int)(seconds * Wav.SampleRate);
        for (var i = 0; i < m && i < Samples.Length; i++)
        {
            var g = 0.5 - 0.5 * Math.Cos(Math.PI * i / m);
            Samples[i] *= g;
            Samples[Samples.Length - 1 - i] *= g;
        }
    }
}

public static class Voices
{
    private const double Tau = 2 * Math.PI;
    private const double Nyquist = Wav.SampleRate / 2.0;

    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static readonly Voice Sine = (t, f) => Math.Sin(Tau * f * t);

    /// <summary>A soft, slightly chorused pad: two detuned additive tones with harmonics
    /// falling off steeply (a gentle low-passed saw), under a slow vibrato.</summary>
    public static Voice Pad(double brightness) => (t, f) =>
    {
        // Vibrato as a bounded phase swing: a frequency swing of ±0.15 % at 4.7 Hz.
        const double rate = 4.7, depth = 0.0015;
        var swing = depth * f / rate * Math.Sin(Tau * rate * t);
        var sum = 0.0;
        foreach (var detune in (ReadOnlySpan<double>)[-0.0035, 0.0035])
        {
            var fd = f * (1 + detune);
            for (var h = 1; h <= 8; h++)
            {
                if (fd * h > Math.Min(Nyquist * 0.8, 4500)) break;
                sum += Math.Pow(h, -(2.6 - brightness)) * Math.Sin(Tau * h * (fd * t + swing) + h * 0.7 + detune * 300);
            }
        }
        return sum * 0.5;
    };

    /// <summary>A bell-like pluck: a sine with an inharmonic upper partial that dies away fast.</summary>
    public static readonly Voice Bell = (t, f) =>
        Math.Sin(Tau * f * t)
        + 0.35 * Math.Exp(-t * 7) * Math.Sin(Tau * f * 2.0 * t)
        + 0.12 * Math.Exp(-t * 14) * Math.Sin(Tau * f * 3.01 * t);

    /// <summary>A round bass: sine with a little second harmonic.</summary>
    public static readonly Voice Bass = (t, f) => Math.Sin(Tau * f * t) + 0.25 * Math.Sin(Tau * 2 * f * t + 0.3);
}

/// <summary>Deterministic noise (xorshift), one generator per sound.</summary>
public sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>State-variable filter (Chamberlin), used as a band-pass for swooshes.</summary>
public sealed class BandPass
{
    private double low, band;

    public double Process(double input, double cutoff, double q)
    {
        var f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, Wav.SampleRate / 6.0) / Wav.SampleRate);
        low += f * band;
        var high = input - low - band / q;
        band += f * high;
        return band;
    }
}
