using System.Diagnostics;

namespace Qixi.ContentGen;

/// <summary>
/// The two loops, composed here: plucked strings (Karplus–Strong) arpeggiating on a pentatonic scale, a
/// soft pad of open chords and a bamboo-flute lead. Whole bars, and every note's tail wraps to the
/// start, so each file loops without a seam. Written as OGG through Debian's oggenc.
/// </summary>
static class Music
{
    const int Rate = 44100;

    /// <summary>A piece: tempo, the chord of each bar (scale degrees), the flute line (degree, length in beats; -99 rests).</summary>
    sealed record Piece(string Name, double Bpm, double Tonic, int[] Mode, int[][] Bars, (int deg, double beats)[] Flute, int FluteFromBar, uint Seed, double Brightness);

    // the pentatonic of each piece as semitones over the tonic
    static readonly int[] Gong = [0, 2, 4, 7, 9];  // D E F# A B: bright, for the levels
    static readonly int[] Yu = [0, 3, 5, 7, 10];   // E G A B D: wistful, for the start screen

    static readonly Piece Main = new("main", 84, 293.66, Gong,
        Bars: Repeat([[0, 2, 4], [5, 7, 9], [3, 5, 7], [4, 6, 8], [0, 2, 4], [5, 7, 9], [3, 6, 8], [4, 7, 9]], 3),
        Flute: [
            (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4),
            (7, 1.5), (8, 0.5), (9, 1), (8, 1), (7, 2), (5, 2),
            (6, 1.5), (7, 0.5), (6, 1), (5, 1), (4, 4),
            (5, 1), (7, 1), (8, 2), (9, 1.5), (10, 0.5), (9, 1), (7, 1),
            (8, 3), (7, 1), (5, 4),
            (4, 1.5), (5, 0.5), (7, 1), (5, 1), (4, 2), (2, 2),
            (3, 1.5), (4, 0.5), (5, 1), (4, 1), (2, 4),
            (4, 1), (5, 1), (7, 1), (9, 1), (8, 2), (7, 1), (5, 1),
            (7, 4), (-99, 4),
            (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4), (-99, 4),
        ],
        FluteFromBar: 0, Seed: 0x5EED_0001, Brightness: 0.55);

    static readonly Piece Start = new("start", 66, 329.63, Yu,
        Bars: Repeat([[0, 2, 4], [3, 5, 7], [1, 3, 5], [4, 6, 8], [0, 2, 4], [2, 4, 6], [3, 5, 7], [4, 7, 9]], 2),
        Flute: [
            (-99, 4), (-99, 4),
            (4, 2), (5, 1), (4, 1), (2, 3), (1, 1),
            (2, 2), (4, 2), (3, 4),
            (5, 2), (7, 1), (6, 1), (5, 2), (4, 2),
            (2, 1), (3, 1), (4, 2), (2, 4),
            (7, 3), (6, 1), (5, 2), (4, 2),
            (5, 2), (4, 1), (3, 1), (2, 4),
            (1, 1.5), (2, 0.5), (4, 2), (3, 2), (1, 2),
            // the last note lands on the loop's first bar
            (0, 4),
        ],
        FluteFromBar: 0, Seed: 0x5EED_0002, Brightness: 0.4);

    static int[][] Repeat(int[][] bars, int times) => Enumerable.Range(0, times).SelectMany(_ => bars).ToArray();

    public static IEnumerable<string> WriteAll(string content)
    {
        var dir = Path.Combine(content, "Music");
        Directory.CreateDirectory(dir);
        foreach (var piece in new[] { Main, Start })
        {
            var (left, right) = Render(piece);
            var wav = Path.Combine(Path.GetTempPath(), $"qixi-{piece.Name}-{Environment.ProcessId}.wav");
            try
            {
                WriteWav(wav, left, right);
                var ogg = Path.Combine(dir, piece.Name + ".ogg");
                Encode(wav, ogg);
                yield return $"Music/{piece.Name}.ogg ({left.Length / (double)Rate:0.0} s)";
            }
            finally { File.Delete(wav); }
        }
        // the old uncompressed loop would shadow nothing but wastes room
        var old = Path.Combine(dir, "main.wav");
        if (File.Exists(old)) File.Delete(old);
    }

    static double Freq(Piece p, int degree)
    {
        int n = p.Mode.Length, oct = (int)Math.Floor(degree / (double)n), idx = ((degree % n) + n) % n;
        return p.Tonic * Math.Pow(2, oct + p.Mode[idx] / 12.0);
    }

    static (float[] l, float[] r) Render(Piece p)
    {
        double beat = 60 / p.Bpm;
        int bars = p.Bars.Length, total = (int)Math.Round(bars * 4 * beat * Rate);
        var l = new double[total];
        var r = new double[total];
        var rng = new Rng(p.Seed);

        for (int b = 0; b < bars; b++)
        {
            var chord = p.Bars[b];
            double bar0 = b * 4 * beat;
            // pad: the chord an octave down, swelling over the bar
            foreach (var d in chord) Pad(l, r, bar0, 4 * beat, Freq(p, d - 5), 0.045);
            Pad(l, r, bar0, 4 * beat, Freq(p, chord[0] - 10), 0.05);
            // plucks: a rising and falling arpeggio of eighths, a deep string on the first beat
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int e = 0; e < 8; e++)
            {
                int k = pattern[e];
                int deg = k < 3 ? chord[k] : chord[0] + 5;
                // a few notes dropped or doubled so the bars breathe
                if (e > 0 && rng.Next(7) == 0) continue;
                double pan = 0.5 + 0.35 * Math.Sin(e * 0.9 + b);
                Pluck(l, r, bar0 + e * beat / 2 + rng.Range(0, 0.008f), Freq(p, deg), 0.2 + (e == 0 ? 0.06 : 0), pan, p.Brightness, rng);
            }
            Pluck(l, r, bar0, Freq(p, chord[0] - 5), 0.22, 0.5, p.Brightness * 0.7, rng);
            if (b % 2 == 1) Pluck(l, r, bar0 + 2 * beat, Freq(p, chord[1] - 5), 0.16, 0.45, p.Brightness * 0.7, rng);
        }

        // the flute
        double t = p.FluteFromBar * 4 * beat;
        foreach (var (deg, beats) in p.Flute)
        {
            double len = beats * beat;
            if (deg != -99) Flute(l, r, t, len, Freq(p, deg), 0.1, rng);
            t += len;
        }

        // gentle master: soft clip, the same on both sides
        var ol = new float[total];
        var or = new float[total];
        double peak = 1e-9;
        for (int i = 0; i < total; i++) peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        double gain = 0.9 / Math.Tanh(peak * 1.2);
        for (int i = 0; i < total; i++)
        {
            ol[i] = (float)(Math.Tanh(l[i] * 1.2) * gain * 0.85);
            or[i] = (float)(Math.Tanh(r[i] * 1.2) * gain * 0.85);
        }
        return (ol, or);
    }

    static void Add(double[] l, double[] r, int at, double v, double pan)
    {
        int i = ((at % l.Length) + l.Length) % l.Length; // the tail wraps to the start, as when the loop repeats
        l[i] += v * Math.Cos(pan * Math.PI / 2);
        r[i] += v * Math.Sin(pan * Math.PI / 2);
    }

    /// <summary>Karplus–Strong: a burst of noise in a delay line, averaged on each pass, so it rings and darkens like a plucked silk string.</summary>
    static void Pluck(double[] l, double[] r, double start, double freq, double gain, double pan, double brightness, Rng rng)
    {
        int n = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[n];
        // a pluck near the bridge: noise softened by the pick's width
        double prev = 0;
        for (int i = 0; i < n; i++) { var x = rng.Float() * 2 - 1; prev = prev + (x - prev) * (0.35 + 0.6 * brightness); line[i] = prev; }
        double mean = line.Average();
        for (int i = 0; i < n; i++) line[i] -= mean;
        int len = (int)(Rate * 3.2), s0 = (int)(start * Rate), pos = 0;
        double decay = 0.996 + 0.0035 * Math.Min(1, 220 / freq);
        for (int k = 0; k < len; k++)
        {
            int next = (pos + 1) % n;
            double v = line[pos];
            line[pos] = decay * 0.5 * (line[pos] + line[next]);
            pos = next;
            double env = Math.Min(1, k / 40.0) * (k > len - 4000 ? (len - k) / 4000.0 : 1);
            Add(l, r, s0 + k, v * gain * env, pan);
        }
    }

    static void Pad(double[] l, double[] r, double start, double len, double freq, double gain)
    {
        int s0 = (int)(start * Rate), n = (int)((len + 1.2) * Rate);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double env = Math.Min(1, t / 1.0) * (t > len ? Math.Max(0, 1 - (t - len) / 1.2) : 1);
            env *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * t / len);
            double v = Math.Sin(2 * Math.PI * freq * t) + 0.4 * Math.Sin(2 * Math.PI * freq * 2.003 * t) + 0.15 * Math.Sin(2 * Math.PI * freq * 3.01 * t);
            double w = Math.Sin(2 * Math.PI * freq * 1.004 * t + 1.3);
            int i = ((s0 + k) % l.Length + l.Length) % l.Length;
            l[i] += gain * env * (v + 0.5 * w) * 0.6;
            r[i] += gain * env * (v * 0.8 + 0.7 * w) * 0.6;
        }
    }

    /// <summary>A bamboo flute: a near-sine with a little second harmonic, breath noise, and vibrato that grows into long notes.</summary>
    static void Flute(double[] l, double[] r, double start, double len, double freq, double gain, Rng rng)
    {
        int s0 = (int)(start * Rate), n = (int)((len + 0.25) * Rate);
        double phase = 0, breath = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double env = Math.Min(1, t / 0.07) * (t > len - 0.05 ? Math.Max(0, 1 - (t - len + 0.05) / 0.3) : 1);
            double vib = 1 + 0.006 * Math.Min(1, Math.Max(0, t - 0.25) / 0.5) * Math.Sin(2 * Math.PI * 5.2 * t);
            // a slight scoop up into each note, as a player bends onto it
            double scoop = 1 - 0.012 * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * freq * vib * scoop / Rate;
            breath += ((rng.Float() * 2 - 1) - breath) * 0.2;
            double v = Math.Sin(phase) + 0.18 * Math.Sin(2 * phase) + 0.05 * Math.Sin(3 * phase);
            Add(l, r, s0 + k, gain * env * (v + 0.12 * breath * (0.4 + 0.6 * Math.Exp(-t / 0.15))), 0.52);
        }
    }

    static void WriteWav(string path, float[] left, float[] right)
    {
        using var w = new BinaryWriter(File.Create(path));
        int n = left.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVEfmt "u8); w.Write(16);
        w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (int i = 0; i < n; i++)
        {
            w.Write((short)Math.Clamp(Math.Round(left[i] * 32767), short.MinValue, short.MaxValue));
            w.Write((short)Math.Clamp(Math.Round(right[i] * 32767), short.MinValue, short.MaxValue));
        }
    }

    static void Encode(string wav, string ogg)
    {
        // a fixed stream serial and no date tag keep the file the same on every run
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "4", "--serial", "7707", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("oggenc is missing (apt-get install vorbis-tools)"); }
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed: {err}");
    }
}
