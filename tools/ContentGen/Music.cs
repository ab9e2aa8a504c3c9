namespace Qixi.ContentGen;

/// <summary>
/// A quiet loop for the levels: a pentatonic melody of plucked notes over a soft drone, written as
/// 16-bit mono WAV. Whole bars, so it loops without a seam.
/// </summary>
static class Music
{
    const int Rate = 16000;
    const double Beat = 0.5; // seconds
    // gong-shang-jue-zhi-yu on D: D E F# A B, two octaves
    static readonly double[] Scale = [293.66, 329.63, 369.99, 440.00, 493.88, 587.33, 659.25, 739.99, 880.00];
    static readonly int[] Melody = [4, 3, 2, 3, 5, 4, 3, -1, 2, 3, 4, 6, 5, 4, 2, -1, 3, 2, 1, 2, 4, 3, 2, -1, 1, 2, 3, 2, 1, 0, 0, -1];

    public static string Write(string path)
    {
        var seconds = Melody.Length * Beat;
        var n = (int)(seconds * Rate);
        var mix = new double[n];
        for (int i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] < 0) continue;
            Pluck(mix, (int)(i * Beat * Rate), Scale[Melody[i]], 1.6, 0.28);
            if (i % 4 == 0) Pluck(mix, (int)(i * Beat * Rate), Scale[Melody[i]] / 2, 2.4, 0.12);
        }
        for (int s = 0; s < n; s++)
        {
            var t = (double)s / Rate;
            // the drone breathes once per bar of eight beats, so the loop point matches
            var swell = 0.5 - 0.5 * Math.Cos(2 * Math.PI * t / (8 * Beat));
            mix[s] += 0.05 * (0.6 + 0.4 * swell) * (Math.Sin(2 * Math.PI * 146.83 * t) + 0.5 * Math.Sin(2 * Math.PI * 220.0 * t));
        }
        var samples = new short[n];
        for (int s = 0; s < n; s++) samples[s] = (short)Math.Clamp(Math.Tanh(mix[s]) * 26000, short.MinValue, short.MaxValue);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (var s in samples) w.Write(s);
        return path;
    }

    // a note ringing past the end wraps to the start, as it would when the loop repeats
    static void Pluck(double[] mix, int start, double freq, double decay, double gain)
    {
        var len = (int)(decay * 2 * Rate);
        for (int k = 0; k < len; k++)
        {
            var t = (double)k / Rate;
            var env = Math.Exp(-t * 3.0 / decay) * Math.Min(1, t * 200);
            var v = Math.Sin(2 * Math.PI * freq * t) + 0.3 * Math.Sin(4 * Math.PI * freq * t) + 0.1 * Math.Sin(6 * Math.PI * freq * t);
            mix[(start + k) % mix.Length] += gain * env * v;
        }
    }
}
