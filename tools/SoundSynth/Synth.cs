namespace TapeToss.Tools.SoundSynth;

/// <summary>Shared rendering helpers: buffers, mallet tones, micro-click trains, finishing and measuring.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static double[] Buffer(double seconds) => new double[(int)Math.Ceiling(seconds * SampleRate)];

    public static double TimeOf(int i) => i / (double)SampleRate;

    /// <summary>One partial of a struck tone: frequency ratio to the fundamental, level, and its own decay time.</summary>
    public readonly record struct Partial(double Ratio, double Gain, double Decay);

    /// <summary>
    /// Adds a struck, bell-like note: additive partials that each die away at their own rate (upper ones faster,
    /// some slightly inharmonic), a short FM "ting" for the strike, and a tiny filtered-noise mallet click.
    /// </summary>
    public static void AddStruckNote(double[] buf, Noise rng, double start, double freq, double amp,
                                     ReadOnlySpan<Partial> partials, double decayScale, double tingIndex)
    {
        int first = (int)(start * SampleRate);
        foreach (var p in partials)
        {
            double f = freq * p.Ratio;
            if (f > 15000) continue;
            double phase = rng.Range(0, 2 * Math.PI);
            // a second copy a few cents sharp gives the gentle beating of a real bar
            double detune = f * (Math.Pow(2, rng.Range(1.5, 3.5) / 1200.0) - 1);
            double decay = p.Decay * decayScale;
            int end = Math.Min(buf.Length, first + (int)(decay * 7 * SampleRate));
            for (int i = first; i < end; i++)
            {
                double t = TimeOf(i - first);
                double e = Env.AttackDecay(t, 0.0012, decay);
                double w = 2 * Math.PI * t;
                buf[i] += amp * p.Gain * e * (0.8 * Math.Sin(w * f + phase) + 0.2 * Math.Sin(w * (f + detune) + phase));
            }
        }

        // FM strike: carrier at the fundamental, modulator at 3.5x, index dying in ~30 ms (Chowning-style bell attack)
        int tingEnd = Math.Min(buf.Length, first + (int)(0.4 * SampleRate));
        for (int i = first; i < tingEnd; i++)
        {
            double t = TimeOf(i - first);
            double index = tingIndex * Math.Exp(-t / 0.03);
            double mod = index * Math.Sin(2 * Math.PI * freq * 3.5 * t);
            buf[i] += amp * 0.22 * Env.AttackDecay(t, 0.0008, 0.07) * Math.Sin(2 * Math.PI * freq * t + mod);
        }

        var click = Biquad.BandPass(Math.Min(freq * 3, 9000), 1.2);
        int clickEnd = Math.Min(buf.Length, first + (int)(0.02 * SampleRate));
        for (int i = first; i < clickEnd; i++)
        {
            double t = TimeOf(i - first);
            buf[i] += amp * 0.5 * click.Process(rng.White()) * Math.Exp(-t / 0.0025);
        }
    }

    /// <summary>
    /// A train of tiny noise clicks with jittered spacing: the stick-slip crackle of adhesive letting go.
    /// <paramref name="level"/> gives the loudness over time (0..1), <paramref name="rate"/> the mean clicks per second.
    /// </summary>
    public static void AddCrackle(double[] buf, Noise rng, double start, double end, double rate, Func<double, double> level)
    {
        double t = start;
        while (t < end)
        {
            int i0 = (int)(t * SampleRate);
            double a = level(t) * rng.Range(0.25, 1.0) * (rng.Next01() < 0.5 ? -1 : 1);
            int len = (int)rng.Range(6, 22);
            for (int k = 0; k < len && i0 + k < buf.Length; k++)
                buf[i0 + k] += a * (k == 0 ? 1.0 : 0.7 * rng.White()) * Math.Exp(-k / (len * 0.3));
            t += rng.Range(0.3, 1.7) / rate;
        }
    }

    /// <summary>
    /// Removes DC, scales the peak to <paramref name="peakDb"/>, trims the silent tail (or cuts at
    /// <paramref name="maxSeconds"/> with a gentle release) and fades both ends.
    /// </summary>
    public static double[] Finish(double[] buf, double peakDb, double maxSeconds)
    {
        // one-pole DC blocker
        double prevX = 0, prevY = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double y = buf[i] - prevX + 0.9995 * prevY;
            prevX = buf[i];
            prevY = y;
            buf[i] = y;
        }
        var (rawPeak, _) = Measure(buf);
        int last = 0;
        double floor = rawPeak * Math.Pow(10, -60 / 20.0);
        for (int i = 0; i < buf.Length; i++)
        {
            if (Math.Abs(buf[i]) > floor) last = i;
        }
        int max = (int)(maxSeconds * SampleRate);
        bool cut = last + 1 + SampleRate / 200 > max;
        int length = Math.Min(Math.Min(buf.Length, last + 1 + SampleRate / 200), max);
        var result = buf.AsSpan(0, length).ToArray();
        int fadeIn = Math.Min(length, SampleRate / 4000);
        for (int i = 0; i < fadeIn; i++) result[i] *= i / (double)fadeIn;
        // a ringing tail that is cut gets a longer raised-cosine release so the end is not heard as a click
        int fadeOut = Math.Min(length, cut ? SampleRate / 8 : SampleRate / 200);
        for (int i = 0; i < fadeOut; i++) result[length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        var (peak, _) = Measure(result);
        double gain = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;
        for (int i = 0; i < result.Length; i++) result[i] *= gain;
        return result;
    }

    /// <summary>
    /// Finishes one round of a loop: removes its mean and scales the peak to <paramref name="peakDb"/>. Nothing is
    /// trimmed, faded or filtered across the ends, which would put a seam where the round starts again.
    /// </summary>
    public static double[] FinishLoop(double[] buf, double peakDb)
    {
        double mean = 0;
        foreach (double s in buf) mean += s;
        mean /= Math.Max(1, buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
        var (peak, _) = Measure(buf);
        double gain = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    public static (double Peak, double Rms) Measure(ReadOnlySpan<double> samples)
    {
        double peak = 0, sum = 0;
        foreach (double s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sum += s * s;
        }
        return (peak, samples.Length > 0 ? Math.Sqrt(sum / samples.Length) : 0);
    }
}
