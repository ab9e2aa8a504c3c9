using System.Diagnostics;

namespace Qixi.ContentGen;

/// <summary>
/// The game's short sound effects, synthesised here (seeded noise, plucks, bells, sweeps) and written
/// as mono OGG through oggenc, each peaking at the same level so they sit evenly under the music.
/// </summary>
static class Sounds
{
    const int Rate = 44100;
    const double Peak = 0.5; // −6 dBFS: room for the music and for several effects at once

    static readonly (string name, Func<double[]> make)[] All =
    [
        ("take", Take), ("drop", Drop), ("land", Land), ("ice_crack", IceCrack), ("ice_break", IceBreak),
        ("spring", Spring), ("seesaw", Seesaw), ("link", Link), ("won", Won), ("lost", Lost),
        ("button", Button), ("page", Page),
    ];

    public static IEnumerable<string> WriteAll(string content)
    {
        var dir = Path.Combine(content, "Sounds");
        Directory.CreateDirectory(dir);
        foreach (var (name, make) in All)
        {
            var s = Normalise(make());
            var wav = Path.Combine(Path.GetTempPath(), $"qixi-sfx-{name}-{Environment.ProcessId}.wav");
            try
            {
                WriteWav(wav, s);
                Encode(wav, Path.Combine(dir, name + ".ogg"));
            }
            finally { File.Delete(wav); }
            yield return name;
        }
    }

    // ---- the effects

    /// <summary>A block lifted off its line: a soft wooden knock and a small rising pluck.</summary>
    static double[] Take()
    {
        var o = Buffer(0.22);
        Knock(o, 0, 420, 0.05, 0.8);
        Pluck(o, 0.02, 784, 0.16, 0.5);
        Pluck(o, 0.06, 1175, 0.14, 0.35);
        return o;
    }

    /// <summary>Let go: a short falling whoosh.</summary>
    static double[] Drop()
    {
        var o = Buffer(0.3);
        var rng = new Rng(11);
        double lp = 0, bp = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate, f = 2400 * Math.Exp(-t * 7) + 300;
            double a = 2 * Math.Sin(Math.PI * f / Rate);
            var n = rng.Float() * 2 - 1;
            lp += a * bp; bp += a * (n - lp - 0.7 * bp);
            o[i] = bp * Env(t, 0.03, 0.27);
        }
        return o;
    }

    /// <summary>A block landing: a thud with a body; the game plays it lower the heavier the block.</summary>
    static double[] Land()
    {
        var o = Buffer(0.35);
        var rng = new Rng(23);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 90 + 60 * Math.Exp(-t * 30);
            o[i] = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * 11) + (rng.Float() * 2 - 1) * 0.35 * Math.Exp(-t * 60);
        }
        Knock(o, 0, 210, 0.08, 0.5);
        return o;
    }

    /// <summary>Ice giving: a few sharp ticks and a high creak.</summary>
    static double[] IceCrack()
    {
        var o = Buffer(0.35);
        var rng = new Rng(31);
        foreach (var at in new[] { 0.0, 0.06, 0.1, 0.19 })
            for (int i = 0; i < 0.03 * Rate; i++)
            {
                int k = (int)(at * Rate) + i;
                o[k] += (rng.Float() * 2 - 1) * Math.Exp(-i / (0.004 * Rate));
            }
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            o[i] += 0.25 * Math.Sin(2 * Math.PI * (2600 + 400 * Math.Sin(t * 40)) * t) * Env(t, 0.01, 0.3);
        }
        return HighPass(o, 900);
    }

    /// <summary>Ice shattering: a burst and falling glassy tinkles.</summary>
    static double[] IceBreak()
    {
        var o = Buffer(0.8);
        var rng = new Rng(37);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            o[i] = (rng.Float() * 2 - 1) * Math.Exp(-t * 14);
        }
        o = HighPass(o, 1500);
        for (int k = 0; k < 14; k++)
        {
            double at = 0.03 + k * 0.045 + rng.Float() * 0.02, f = 2800 + rng.Float() * 2600;
            Bell(o, at, f, 0.25, 0.22 * (1 - k / 18.0));
        }
        return o;
    }

    /// <summary>A spring taking a block: a boing whose pitch wobbles up.</summary>
    static double[] Spring()
    {
        var o = Buffer(0.5);
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 180 + 260 * (1 - Math.Exp(-t * 6)) + 60 * Math.Sin(2 * Math.PI * 14 * t) * Math.Exp(-t * 4);
            phase += 2 * Math.PI * f / Rate;
            o[i] = (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * Env(t, 0.005, 0.48);
        }
        return o;
    }

    /// <summary>The seesaw tipping: a wooden creak.</summary>
    static double[] Seesaw()
    {
        var o = Buffer(0.45);
        var rng = new Rng(41);
        double phase = 0, next = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            // the stick-slip of wood on its pin: pulses at an uneven, slowing rate
            double rate = 70 - 40 * t;
            phase += rate / Rate;
            if (phase >= next) { next = phase + 0.8 + rng.Float() * 0.4; Knock(o, t, 300 + rng.Float() * 120, 0.02, 0.35); }
        }
        for (int i = 0; i < o.Length; i++) o[i] *= Env(i / (double)Rate, 0.02, 0.43);
        return o;
    }

    /// <summary>The link found: a chime running along the chain, up a pentatonic.</summary>
    static double[] Link()
    {
        var o = Buffer(1.3);
        double[] notes = [1046.5, 1174.7, 1318.5, 1568.0, 1760.0, 2093.0];
        for (int k = 0; k < notes.Length; k++) Bell(o, k * 0.09, notes[k], 0.7, 0.5);
        return o;
    }

    /// <summary>Won: a bright rising figure over an open chord.</summary>
    static double[] Won()
    {
        var o = Buffer(1.8);
        double[] run = [587.3, 659.3, 740.0, 880.0, 987.8, 1174.7];
        for (int k = 0; k < run.Length; k++) Pluck(o, k * 0.1, run[k], 0.9, 0.5);
        foreach (var f in new[] { 293.7, 440.0, 587.3, 740.0 }) Pad(o, 0.55, f, 1.2, 0.18);
        Bell(o, 0.6, 1174.7 * 2, 1.1, 0.25);
        return o;
    }

    /// <summary>Lost: a slow falling minor line.</summary>
    static double[] Lost()
    {
        var o = Buffer(1.5);
        double[] line = [659.3, 587.3, 493.9, 440.0];
        for (int k = 0; k < line.Length; k++) Pluck(o, k * 0.22, line[k], 0.8, 0.5);
        Pad(o, 0.66, 220, 0.8, 0.2);
        return o;
    }

    /// <summary>A button: a short soft click.</summary>
    static double[] Button()
    {
        var o = Buffer(0.08);
        Knock(o, 0, 1400, 0.025, 0.8);
        Knock(o, 0.004, 700, 0.03, 0.4);
        return o;
    }

    /// <summary>A page of the level selection turning: a papery swish.</summary>
    static double[] Page()
    {
        var o = Buffer(0.32);
        var rng = new Rng(53);
        double lp = 0, bp = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate, f = 1500 + 2500 * Math.Sin(Math.PI * t / 0.32);
            double a = 2 * Math.Sin(Math.PI * f / Rate);
            var n = rng.Float() * 2 - 1;
            lp += a * bp; bp += a * (n - lp - 1.2 * bp);
            o[i] = bp * Math.Sin(Math.PI * Math.Min(1, t / 0.3));
        }
        return o;
    }

    // ---- voices

    static double[] Buffer(double seconds) => new double[(int)(seconds * Rate)];

    /// <summary>An attack and a release to silence at <paramref name="end"/>.</summary>
    static double Env(double t, double attack, double end) =>
        t < attack ? t / attack : t >= end ? 0 : Math.Pow(1 - (t - attack) / (end - attack), 2);

    static void Knock(double[] o, double at, double f, double decay, double gain)
    {
        int s0 = (int)(at * Rate);
        for (int i = 0; s0 + i < o.Length && i < decay * 6 * Rate; i++)
        {
            double t = i / (double)Rate;
            o[s0 + i] += gain * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / decay);
        }
    }

    /// <summary>A plucked string (Karplus–Strong).</summary>
    static void Pluck(double[] o, double at, double f, double seconds, double gain)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new double[period];
        var rng = new Rng((uint)(f * 7));
        for (int i = 0; i < period; i++) line[i] = rng.Float() * 2 - 1;
        int s0 = (int)(at * Rate), n = (int)(seconds * Rate);
        for (int i = 0, p = 0; i < n && s0 + i < o.Length; i++)
        {
            int q = (p + 1) % period;
            var v = line[p];
            line[p] = 0.996 * 0.5 * (line[p] + line[q]);
            p = q;
            o[s0 + i] += gain * v * Env(i / (double)Rate, 0.002, seconds);
        }
    }

    /// <summary>A bell: inharmonic partials, the higher dying sooner.</summary>
    static void Bell(double[] o, double at, double f, double seconds, double gain)
    {
        (double ratio, double amp, double decay)[] partials = [(1, 1, 1), (2.76, 0.45, 0.5), (5.4, 0.25, 0.25), (8.9, 0.12, 0.12)];
        int s0 = (int)(at * Rate);
        for (int i = 0; s0 + i < o.Length && i < seconds * Rate; i++)
        {
            double t = i / (double)Rate, v = 0;
            foreach (var (ratio, amp, decay) in partials) v += amp * Math.Sin(2 * Math.PI * f * ratio * t) * Math.Exp(-t / (seconds * decay * 0.35));
            o[s0 + i] += gain * v * Math.Min(1, t / 0.002);
        }
    }

    static void Pad(double[] o, double at, double f, double seconds, double gain)
    {
        int s0 = (int)(at * Rate);
        for (int i = 0; s0 + i < o.Length && i < seconds * Rate; i++)
        {
            double t = i / (double)Rate;
            double v = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * f * t);
            o[s0 + i] += gain * v * Math.Sin(Math.PI * t / seconds);
        }
    }

    static double[] HighPass(double[] x, double cutoff)
    {
        var o = new double[x.Length];
        double rc = 1 / (2 * Math.PI * cutoff), a = rc / (rc + 1.0 / Rate);
        for (int i = 1; i < x.Length; i++) o[i] = a * (o[i - 1] + x[i] - x[i - 1]);
        return o;
    }

    static double[] Normalise(double[] s)
    {
        var max = s.Max(Math.Abs);
        if (max <= 0) return s;
        // a few milliseconds of fade at the end so nothing clicks when it stops
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (double)fade;
        return s.Select(v => v / max * Peak).ToArray();
    }

    static void WriteWav(string path, double[] s)
    {
        using var w = new BinaryWriter(File.Create(path));
        int n = s.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVEfmt "u8); w.Write(16);
        w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var v in s) w.Write((short)Math.Clamp(Math.Round(v * 32767), short.MinValue, short.MaxValue));
    }

    static void Encode(string wav, string ogg)
    {
        // a fixed stream serial and no date tag keep the file the same on every run
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "4", "--serial", "7708", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("oggenc is missing (apt-get install vorbis-tools)"); }
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed: {err}");
    }
}
