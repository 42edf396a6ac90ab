using static Kalvoren.ContentGen.Sound.Voices;

namespace Kalvoren.ContentGen.Sound;

/// <summary>The music: a calm main loop and one loop per band of the star result. Every
/// track loops on the music source, so each is rendered as a seamless circle.</summary>
public static class Music
{
    private static readonly Envelope PadEnv = new(1.4, 2.5, 0.75, 1.8);
    private static readonly Envelope BassEnv = new(0.03, 0.9, 0.55, 0.5);
    private static readonly Envelope BellEnv = new(0.004, 0.45, 0.0, 0.35);

    private sealed record Chord(int Bass, int[] Pad, int[] Arp);

    /// <summary>D major, 96 beats a minute, eight bars: Dmaj7 – Bm7 – Gmaj7 – A, two bars each.
    /// Soft pads, a round bass on the half notes and a light bell arpeggio with echoes.</summary>
    public static Mix MainLoop()
    {
        const double beat = 60.0 / 96;
        var mix = new Mix(32 * beat, loop: true);
        Chord[] chords =
        [
            new(50, [57, 61, 62, 66], [62, 66, 69, 73, 74]),
            new(47, [57, 59, 62, 66], [59, 62, 66, 69, 71]),
            new(43, [55, 59, 62, 66], [62, 66, 67, 71, 74]),
            new(45, [57, 59, 61, 64], [61, 64, 69, 71, 73]),
        ];
        int[] barOne = [0, -1, 2, -1, 1, -1, 3, -1];
        int[] barTwo = [0, 2, 4, 2, 3, 1, 2, -1];
        var pad = Pad(0.4);
        for (var c = 0; c < chords.Length; c++)
        {
            var t0 = c * 8 * beat;
            var chord = chords[c];
            foreach (var n in chord.Pad) mix.Note(t0, 8 * beat - 0.3, Midi(n), 0.13, pad, PadEnv);
            for (var half = 0; half < 4; half++)
                mix.Note(t0 + half * 2 * beat, 1.6 * beat, Midi(chord.Bass), half % 2 == 0 ? 0.32 : 0.22, Bass, BassEnv);
            for (var step = 0; step < 16; step++)
            {
                var idx = step < 8 ? barOne[step] : barTwo[step - 8];
                if (idx < 0) continue;
                var accent = step % 4 == 0 ? 1.0 : 0.75;
                mix.EchoNote(t0 + step * beat / 2, 0.12, Midi(chord.Arp[idx]), 0.17 * accent, Bell, BellEnv,
                    delay: 3 * beat / 2, feedback: 0.32, echoes: 2);
            }
        }
        return Finish(mix);
    }

    /// <summary>Result bands from the lowest to the highest star score.</summary>
    public static readonly string[] Bands = ["Low", "Medium", "High"];

    public static Mix Result(string band) => band switch
    {
        "Low" => Low(),
        "Medium" => Medium(),
        "High" => High(),
        _ => throw new ArgumentException($"no result track '{band}'", nameof(band)),
    };

    /// <summary>Subdued: A minor at 72 beats a minute, Am(add9) – Fmaj7 – Em7, dark pads and a
    /// few low bell notes falling away.</summary>
    private static Mix Low()
    {
        const double beat = 60.0 / 72;
        var mix = new Mix(12 * beat, loop: true);
        Chord[] chords =
        [
            new(45, [52, 57, 59, 60], [76, 72, 71]),
            new(41, [53, 57, 60, 64], [72, 69, 67]),
            new(40, [52, 55, 59, 62], [71, 67, 64]),
        ];
        var pad = Pad(0.1);
        var env = new Envelope(1.2, 2.0, 0.7, 1.6);
        for (var c = 0; c < chords.Length; c++)
        {
            var t0 = c * 4 * beat;
            var chord = chords[c];
            foreach (var n in chord.Pad) mix.Note(t0, 4 * beat - 0.2, Midi(n), 0.17, pad, env);
            mix.Note(t0, 3.5 * beat, Midi(chord.Bass), 0.3, Bass, new Envelope(0.08, 1.5, 0.5, 0.8));
            double[] at = [0, 1.5, 3];
            for (var k = 0; k < chord.Arp.Length; k++)
                mix.EchoNote(t0 + at[k] * beat, 0.2, Midi(chord.Arp[k] - 12), 0.12, Bell,
                    new Envelope(0.006, 0.7, 0, 0.5), delay: beat, feedback: 0.3, echoes: 2);
        }
        return Finish(mix);
    }

    /// <summary>Even: C major at 90 beats a minute in three-beat bars, Cadd9 – Am7 – Fmaj7 –
    /// Gsus4, with a gentle rising arpeggio.</summary>
    private static Mix Medium()
    {
        const double beat = 60.0 / 90;
        var mix = new Mix(12 * beat, loop: true);
        Chord[] chords =
        [
            new(48, [55, 60, 62, 64], [64, 67, 72]),
            new(45, [55, 60, 64, 67], [64, 69, 72]),
            new(41, [57, 60, 64, 65], [65, 69, 72]),
            new(43, [55, 60, 62, 67], [62, 67, 71]),
        ];
        var pad = Pad(0.35);
        for (var c = 0; c < chords.Length; c++)
        {
            var t0 = c * 3 * beat;
            var chord = chords[c];
            foreach (var n in chord.Pad) mix.Note(t0, 3 * beat - 0.2, Midi(n), 0.15, pad, new Envelope(0.6, 1.8, 0.75, 1.2));
            mix.Note(t0, 2.6 * beat, Midi(chord.Bass), 0.3, Bass, BassEnv);
            for (var k = 0; k < 3; k++)
                mix.EchoNote(t0 + k * beat, 0.15, Midi(chord.Arp[k]), k == 0 ? 0.13 : 0.1, Bell, BellEnv,
                    delay: beat * 0.75, feedback: 0.3, echoes: 2);
        }
        return Finish(mix);
    }

    /// <summary>Bright: D major at 108 beats a minute, D – G – Bm – A, an eighth-note arpeggio
    /// high up, a bouncing bass, a soft off-beat shaker and a rising figure at the end.</summary>
    private static Mix High()
    {
        const double beat = 60.0 / 108;
        var mix = new Mix(16 * beat, loop: true);
        Chord[] chords =
        [
            new(50, [62, 66, 69, 74], [74, 78, 81, 86]),
            new(43, [62, 67, 71, 74], [74, 79, 83, 86]),
            new(47, [62, 66, 71, 74], [74, 78, 83, 86]),
            new(45, [61, 64, 69, 73], [73, 76, 81, 85]),
        ];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        var pad = Pad(0.6);
        for (var c = 0; c < chords.Length; c++)
        {
            var t0 = c * 4 * beat;
            var chord = chords[c];
            foreach (var n in chord.Pad) mix.Note(t0, 4 * beat - 0.15, Midi(n), 0.13, pad, new Envelope(0.25, 1.2, 0.8, 0.9));
            for (var q = 0; q < 4; q++)
                mix.Note(t0 + q * beat, 0.6 * beat, Midi(chord.Bass + (q % 2 == 1 ? 12 : 0)), q % 2 == 0 ? 0.3 : 0.18,
                    Bass, new Envelope(0.01, 0.35, 0.4, 0.25));
            for (var e = 0; e < 8; e++)
            {
                if (c == 3 && e >= 4) continue;
                mix.EchoNote(t0 + e * beat / 2, 0.08, Midi(chord.Arp[pattern[e]]), e % 2 == 0 ? 0.085 : 0.065, Bell, BellEnv,
                    delay: 3 * beat / 4, feedback: 0.28, echoes: 1);
            }
        }
        // Rising figure into the loop's return.
        int[] rise = [69, 73, 76, 81];
        for (var k = 0; k < rise.Length; k++)
            mix.EchoNote(14 * beat + k * beat / 2, 0.1, Midi(rise[k]), 0.12, Bell, BellEnv, delay: 3 * beat / 4, feedback: 0.3, echoes: 1);
        var noise = new Noise(0xC0FFEEu);
        var shaker = new double[(int)(0.09 * Wav.SampleRate)];
        var bp = new BandPass();
        for (var i = 0; i < shaker.Length; i++)
        {
            var t = i / (double)Wav.SampleRate;
            shaker[i] = bp.Process(noise.Next(), 7000, 1.5) * Math.Exp(-t * 45) * Math.Min(1, t / 0.003);
        }
        for (var e = 0; e < 16; e++) mix.Add(e * beat + beat / 2, shaker, 0.05);
        return Finish(mix);
    }

    private static Mix Finish(Mix mix)
    {
        mix.Normalise(0.7);
        mix.RotateToQuietStart();
        return mix;
    }
}
