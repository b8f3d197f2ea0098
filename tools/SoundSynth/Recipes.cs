namespace TapeToss.Tools.SoundSynth;

/// <summary>
/// One output file: its name (without extension), target peak level, longest length and how to render it. A
/// <paramref name="Loop"/> recipe renders exactly one round of a loop (its length is the loop's), which is kept whole:
/// no trimming and no fades, so the last sample runs straight into the first.
/// </summary>
internal sealed record Recipe(string FileName, double PeakDb, double MaxSeconds, Func<double[]> Render, bool Loop = false);

/// <summary>The game's effects. Change a number here and rerun the tool to regenerate content/sounds/.</summary>
internal static class Recipes
{
    private static readonly Synth.Partial[] BrightBar =
    [
        new(1.0, 1.0, 0.55), new(2.005, 0.5, 0.34), new(3.01, 0.22, 0.22),
        new(4.16, 0.12, 0.13), new(5.43, 0.08, 0.09), new(6.8, 0.05, 0.06),
    ];

    // glockenspiel-like bar: the 2.76 and 5.40 ratios of a free bar give the "chime" colour
    private static readonly Synth.Partial[] ChimeBar =
    [
        new(1.0, 1.0, 0.36), new(2.0, 0.22, 0.22), new(2.76, 0.3, 0.15),
        new(5.40, 0.12, 0.08), new(8.93, 0.05, 0.04),
    ];

    public static IReadOnlyList<Recipe> All { get; } =
    [
        new("tape_tick_1", -3, 0.1, () => TapeTick(101, 0.075, 3400, 750)),
        new("tape_tick_2", -3, 0.1, () => TapeTick(102, 0.090, 4100, 900)),
        new("tape_tick_3", -3, 0.1, () => TapeTick(103, 0.065, 2900, 650)),
        new("throw_whoosh_1", -3, 0.5, () => Whoosh(201, 0.42, 380, 1900, 0.55)),
        new("throw_whoosh_2", -3, 0.5, () => Whoosh(202, 0.36, 450, 2300, 0.50)),
        new("throw_whoosh_3", -3, 0.5, () => Whoosh(203, 0.48, 320, 1600, 0.60)),
        new("tape_stick_1", -2, 0.3, () => Slap(301, 150, 0.20)),
        new("tape_stick_2", -2, 0.3, () => Slap(302, 125, 0.22)),
        new("tape_stick_3", -2, 0.3, () => Slap(303, 175, 0.18)),
        new("victory_jingle_1", -1, 1.5, () => Jingle(401, [1046.50, 1318.51, 1567.98], 0.12)),
        new("victory_jingle_2", -1, 1.5, () => Jingle(402, [1318.51, 1567.98, 2093.00], 0.11)),
        new("correct_chime_1", -2, 0.85, () => Chime(501, 880.00, 1318.51)),
        new("correct_chime_2", -2, 0.85, () => Chime(502, 1046.50, 1567.98)),
        new("button_click_1", -4, 0.1, () => Click(601, 1760.00)),
        new("button_click_2", -4, 0.1, () => Click(602, 1975.53)),
        new("defeat_sting_1", -2, 1.1, () => Sting(701, [783.99, 659.25, 523.25])),
        new("defeat_sting_2", -2, 1.1, () => Sting(702, [698.46, 587.33, 466.16])),
        new("music_loop", -5, MusicBars * MusicBarSeconds, Music, Loop: true),
    ];

    /// <summary>
    /// Tape pulled off the roll: a dense crackle of stick-slip clicks that swells and dies within ~0.1 s, over a
    /// faint hiss, opened with a sharp tick, then high-passed and coloured by a resonance in the 3-4 kHz region.
    /// </summary>
    private static double[] TapeTick(ulong seed, double length, double centre, double clicksPerSecond)
    {
        var rng = new Noise(seed);
        var raw = Synth.Buffer(length + 0.03);
        double Level(double t)
        {
            double u = t / length;
            return u < 0.18 ? 0.35 + 0.65 * u / 0.18 : Math.Pow(Math.Max(0, 1 - (u - 0.18) / 0.82), 1.6);
        }
        Synth.AddCrackle(raw, rng, 0.002, length, clicksPerSecond, Level);
        for (int i = 0; i < raw.Length; i++)
        {
            double t = Synth.TimeOf(i);
            raw[i] += 0.12 * rng.White() * Level(t) + 0.6 * rng.White() * Math.Exp(-t / 0.0015);
        }
        var hp = Biquad.HighPass(1400, 0.7);
        var body = Biquad.BandPass(centre, 1.3);
        var upper = Biquad.BandPass(centre * 1.9, 1.8);
        var top = Biquad.LowPass(12000, 0.7);
        var output = new double[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            double x = hp.Process(raw[i]);
            output[i] = 1.4 * body.Process(x) + 0.6 * upper.Process(x) + 0.35 * top.Process(x);
        }
        return output;
    }

    /// <summary>
    /// Air moved by a thrown strip: pinkish noise through a band pass whose centre rises to
    /// <paramref name="fHigh"/> and falls back, under a swell peaking at <paramref name="peak"/> of the length,
    /// with a thin layer of high air and a slight flutter of the strip.
    /// </summary>
    private static double[] Whoosh(ulong seed, double length, double fLow, double fHigh, double peak)
    {
        var rng = new Noise(seed);
        var output = Synth.Buffer(length + 0.02);
        var band = new Biquad();
        var overtone = new Biquad();
        var air = Biquad.HighPass(5500, 0.7);
        // Paul Kellet's "economy" pink noise filter
        double b0 = 0, b1 = 0, b2 = 0;
        double flutterPhase = rng.Range(0, 2 * Math.PI);
        for (int i = 0; i < output.Length; i++)
        {
            double t = Synth.TimeOf(i);
            double w = rng.White();
            b0 = 0.99765 * b0 + w * 0.0990460;
            b1 = 0.96300 * b1 + w * 0.2965164;
            b2 = 0.57000 * b2 + w * 1.0526913;
            double pink = (b0 + b1 + b2 + w * 0.1848) * 0.25;
            double env = Math.Pow(Env.Swell(t, length, peak), 1.3);
            double sweep = Env.Swell(t, length, peak * 0.95);
            double centre = fLow * Math.Pow(fHigh / fLow, sweep);
            if ((i & 15) == 0)
            {
                band.SetBandPass(centre, 0.9);
                overtone.SetBandPass(centre * 2.1, 2.0);
            }
            double flutter = 1 + 0.1 * Math.Sin(2 * Math.PI * 21 * t + flutterPhase);
            output[i] = env * flutter * (band.Process(pink) + 0.35 * overtone.Process(pink))
                        + 0.06 * env * env * air.Process(w);
        }
        return output;
    }

    /// <summary>
    /// The strip slapping onto a surface: a soft low thump with a falling pitch, a short muffled noise burst
    /// for the impact, and a fading tail of faint crackle as the adhesive settles; everything under 6 kHz.
    /// </summary>
    private static double[] Slap(ulong seed, double thumpHz, double length)
    {
        var rng = new Noise(seed);
        var output = Synth.Buffer(length + 0.05);
        var crackle = Synth.Buffer(length + 0.05);
        Synth.AddCrackle(crackle, rng, 0.012, length, 420, t => 0.45 * Math.Exp(-(t - 0.012) / 0.05));
        var impactLow = Biquad.LowPass(2200, 0.8);
        var impactBody = Biquad.BandPass(700, 1.0);
        var crackleBand = Biquad.BandPass(2600, 0.9);
        var master = Biquad.LowPass(6000, 0.7);
        double phase = 0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = Synth.TimeOf(i);
            double f = thumpHz * (1 + 0.9 * Math.Exp(-t / 0.012));
            phase += 2 * Math.PI * f / Synth.SampleRate;
            double thump = Math.Sin(phase) * Env.AttackDecay(t, 0.0018, 0.03);
            double n = rng.White();
            double impact = (0.9 * impactLow.Process(n) + 0.8 * impactBody.Process(n)) * Env.AttackDecay(t, 0.0009, 0.014);
            output[i] = master.Process(0.8 * thump + 1.8 * impact + crackleBand.Process(crackle[i]));
        }
        return output;
    }

    /// <summary>Three bright struck notes rising in quick succession, the last one left to ring.</summary>
    private static double[] Jingle(ulong seed, double[] notes, double spacing)
    {
        var rng = new Noise(seed);
        var output = Synth.Buffer(spacing * notes.Length + 1.4);
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Synth.AddStruckNote(output, rng, k * spacing, notes[k], last ? 1.0 : 0.8, BrightBar,
                                last ? 1.2 : 0.7, 2.4);
        }
        // the top note doubled an octave up, quietly, for sparkle
        Synth.AddStruckNote(output, rng, (notes.Length - 1) * spacing + 0.004, notes[^1] * 2, 0.18, BrightBar, 0.9, 1.2);
        return output;
    }

    /// <summary>A clear two-note chime rising a fourth or fifth: a quick grace note into a ringing bar.</summary>
    private static double[] Chime(ulong seed, double first, double second)
    {
        var rng = new Noise(seed);
        var output = Synth.Buffer(1.0);
        Synth.AddStruckNote(output, rng, 0.0, first, 0.6, ChimeBar, 0.5, 1.6);
        Synth.AddStruckNote(output, rng, 0.085, second, 1.0, ChimeBar, 1.0, 1.8);
        return output;
    }

    // a short wood-block bar: the 2.76 and 5.40 ratios again, all dying within a few hundredths of a second
    private static readonly Synth.Partial[] ClickBar =
    [
        new(1.0, 1.0, 0.022), new(2.76, 0.45, 0.012), new(5.40, 0.2, 0.007),
    ];

    // marimba-like bar: a tuned fourth harmonic and a faint tenth, soft and short
    private static readonly Synth.Partial[] SoftBar =
    [
        new(1.0, 1.0, 0.42), new(4.0, 0.16, 0.09), new(10.0, 0.03, 0.03),
    ];

    private const int MusicBars = 8;

    // 96 beats a minute in 4/4: a bar is 2.5 s, so the loop is a whole number of samples and of beats
    private const double MusicBarSeconds = 2.5;

    /// <summary>A crisp, dry tick for a pressed button: a tiny wooden bar struck once, with a soft noise edge.</summary>
    private static double[] Click(ulong seed, double freq)
    {
        var rng = new Noise(seed);
        var output = Synth.Buffer(0.09);
        Synth.AddStruckNote(output, rng, 0.0, freq, 1.0, ClickBar, 1.0, 0.8);
        var edge = Biquad.BandPass(5200, 1.1);
        for (int i = 0; i < output.Length; i++)
        {
            double t = Synth.TimeOf(i);
            output[i] += 0.35 * edge.Process(rng.White()) * Math.Exp(-t / 0.0018);
        }
        return output;
    }

    /// <summary>
    /// A friendly "oh well": three soft bar notes falling by thirds, each a little quieter and slower than the
    /// last, the bottom one left to ring briefly. Bright but never harsh; well under a second and a half.
    /// </summary>
    private static double[] Sting(ulong seed, double[] notes)
    {
        var rng = new Noise(seed);
        var output = Synth.Buffer(1.3);
        double at = 0;
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Synth.AddStruckNote(output, rng, at, notes[k], last ? 0.85 : 1.0 - 0.1 * k, BrightBar, last ? 0.9 : 0.45, 1.2);
            at += 0.13 + 0.03 * k;
        }
        return output;
    }

    /// <summary>
    /// The music of play: eight bars at 96 beats a minute over C, A minor, F and G, a soft marimba arpeggio in
    /// eighths over a low note on beats one and three, with a sparse bell tune in the second half. Every note that
    /// rings past the end of the round is folded back onto its start, so the loop has no seam.
    /// </summary>
    private static double[] Music()
    {
        var rng = new Noise(801);
        int round = (int)Math.Round(MusicBars * MusicBarSeconds * Synth.SampleRate);
        var output = Synth.Buffer(MusicBars * MusicBarSeconds + 4.0);
        double beat = MusicBarSeconds / 4;
        // chord tones as frequencies: root, third, fifth, octave (octave 4), and the bass root (octave 2)
        double[][] chords =
        [
            [261.63, 329.63, 392.00, 523.25, 65.41],
            [220.00, 261.63, 329.63, 440.00, 55.00],
            [174.61, 220.00, 261.63, 349.23, 87.31],
            [196.00, 246.94, 293.66, 392.00, 49.00],
        ];
        int[] pattern = [0, 2, 1, 2, 3, 2, 1, 2];
        for (int bar = 0; bar < MusicBars; bar++)
        {
            var chord = chords[bar % chords.Length];
            double start = bar * MusicBarSeconds;
            for (int e = 0; e < 8; e++)
            {
                double velocity = (e % 2 == 0 ? 0.5 : 0.36) * rng.Range(0.9, 1.05);
                Synth.AddStruckNote(output, rng, start + e * beat / 2, chord[pattern[e]] * 2, velocity, SoftBar, 0.8, 0.35);
            }
            Synth.AddStruckNote(output, rng, start, chord[4] * 2, 0.55, SoftBar, 2.2, 0.1);
            Synth.AddStruckNote(output, rng, start + 2 * beat, chord[4] * 2, 0.4, SoftBar, 2.0, 0.1);
        }
        // the tune: (bar, beat, note) in the second half, an octave above the arpeggio
        (int Bar, double Beat, double Freq)[] tune =
        [
            (4, 0, 1318.51), (4, 1.5, 1174.66), (4, 2, 1046.50),
            (5, 0, 1046.50), (5, 2, 1318.51),
            (6, 0, 1396.91), (6, 1.5, 1318.51), (6, 2, 1046.50),
            (7, 0, 1174.66), (7, 2, 987.77), (7, 3, 1174.66),
        ];
        foreach (var (bar, b, freq) in tune)
        {
            Synth.AddStruckNote(output, rng, bar * MusicBarSeconds + b * beat, freq, 0.22, ChimeBar, 0.9, 0.6);
        }
        var loop = new double[round];
        for (int i = 0; i < output.Length; i++)
        {
            loop[i % round] += output[i];
        }
        // a gentle low-pass keeps the loop warm and out of the effects' way
        var soft = Biquad.LowPass(6500, 0.7);
        for (int pass = 0; pass < 2; pass++)
        {
            // the second pass starts with the filter's state at the loop's end, so the written round is seamless
            for (int i = 0; i < loop.Length; i++)
            {
                double y = soft.Process(loop[i]);
                if (pass == 1)
                {
                    loop[i] = y;
                }
            }
        }
        return loop;
    }
}
