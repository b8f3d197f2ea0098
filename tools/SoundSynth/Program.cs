namespace TapeToss.Tools.SoundSynth;

/// <summary>
/// Regenerates the game's sound effects into content/sounds/. Every recipe has a fixed seed, so running it again
/// gives the same files byte for byte on the same runtime.
/// Usage: SoundSynth [output folder]   (default: content/sounds of the repository that holds the working folder)
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? outDir = args.Length > 0 ? args[0] : FindContentSounds();
        if (outDir is null)
        {
            Console.Error.WriteLine("SoundSynth: no output folder given and no TapeToss.slnx found above the working folder.");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        foreach (var recipe in Recipes.All)
        {
            double[] samples = recipe.Loop
                ? Synth.FinishLoop(recipe.Render(), recipe.PeakDb)
                : Synth.Finish(recipe.Render(), recipe.PeakDb, recipe.MaxSeconds);
            string path = Path.Combine(outDir, recipe.FileName + ".wav");
            File.WriteAllBytes(path, WavWriter.Encode(samples, Synth.SampleRate));
            var (peak, rms) = Synth.Measure(samples);
            Console.WriteLine($"{recipe.FileName,-18} {samples.Length / (double)Synth.SampleRate,6:0.000} s  peak {ToDb(peak),6:0.0} dBFS  rms {ToDb(rms),6:0.0} dBFS");
        }
        return 0;
    }

    private static double ToDb(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    private static string? FindContentSounds()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TapeToss.slnx")))
                return Path.Combine(dir.FullName, "content", "sounds");
        }
        return null;
    }
}
