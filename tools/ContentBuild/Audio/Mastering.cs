namespace NightFair.ContentBuild.Audio;

/// <summary>Loudness measurement on a K-weighted signal (the ear's rough frequency balance), in dB of mean square.</summary>
internal static class Loudness
{
    public const double ShortWindow = 0.05;

    /// <summary>The loudest 50 ms of the clip (or the whole clip if it is shorter): how loud an effect feels.</summary>
    public static double ShortTermMax(float[][] channels) => WindowMax(channels, ShortWindow, spreadShort: false);

    /// <summary>The loudest stretch of <paramref name="seconds"/>. With <paramref name="spreadShort"/> a clip
    /// shorter than that counts as its energy spread over the whole stretch (0.4 s is about what the ear sums a
    /// short sound over); without it, as the clip's own mean.</summary>
    public static double WindowMax(float[][] channels, double seconds, bool spreadShort = true)
    {
        int n = channels[0].Length;
        int w = Math.Max(1, (int)(seconds * Synth.SampleRate));
        if (!spreadShort) w = Math.Min(w, Math.Max(1, n));
        var sq = WeightedSquares(channels, loop: false);
        double sum = 0, best = 0;
        for (int i = 0; i < n; i++)
        {
            sum += sq[i];
            if (i >= w) sum -= sq[i - w];
            if (i >= w - 1 || i == n - 1) best = Math.Max(best, sum / (spreadShort ? w : Math.Min(w, i + 1)));
        }
        return ToDb(best);
    }

    /// <summary>The whole clip's level: how loud music feels over time.</summary>
    public static double Integrated(float[][] channels, bool loop)
    {
        var sq = WeightedSquares(channels, loop);
        return ToDb(sq.Sum() / Math.Max(1, sq.Length));
    }

    public static double Peak(float[][] channels)
    {
        double p = 0;
        foreach (var ch in channels)
            foreach (float v in ch)
                p = Math.Max(p, Math.Abs(v));
        return p;
    }

    static double ToDb(double meanSquare) => 10 * Math.Log10(Math.Max(meanSquare, 1e-12));

    /// <summary>Per-sample squares of the K-weighted signal, summed over channels.</summary>
    static double[] WeightedSquares(float[][] channels, bool loop)
    {
        int n = channels[0].Length;
        var sq = new double[n];
        foreach (var ch in channels)
        {
            var shelf = Biquad.HighShelf(1500, 4, 0.7071);
            var hp = Biquad.HighPass(38, 0.5);
            // A loop's filters start from the state its end leaves.
            if (loop)
                for (int i = 0; i < n; i++) hp.Process(shelf.Process(ch[i]));
            for (int i = 0; i < n; i++)
            {
                double y = hp.Process(shelf.Process(ch[i]));
                sq[i] += y * y;
            }
        }
        return sq;
    }

    struct Biquad
    {
        double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public static Biquad HighShelf(double f, double gainDb, double q)
        {
            double a = Math.Pow(10, gainDb / 40);
            double w = 2 * Math.PI * f / Synth.SampleRate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), sa = 2 * Math.Sqrt(a) * alpha;
            double a0 = (a + 1) - (a - 1) * cos + sa;
            return new Biquad
            {
                _b0 = a * ((a + 1) + (a - 1) * cos + sa) / a0,
                _b1 = -2 * a * ((a - 1) + (a + 1) * cos) / a0,
                _b2 = a * ((a + 1) + (a - 1) * cos - sa) / a0,
                _a1 = 2 * ((a - 1) - (a + 1) * cos) / a0,
                _a2 = ((a + 1) - (a - 1) * cos - sa) / a0,
            };
        }

        public static Biquad HighPass(double f, double q)
        {
            double w = 2 * Math.PI * f / Synth.SampleRate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            return new Biquad
            {
                _b0 = (1 + cos) / 2 / a0,
                _b1 = -(1 + cos) / a0,
                _b2 = (1 + cos) / 2 / a0,
                _a1 = -2 * cos / a0,
                _a2 = (1 - alpha) / a0,
            };
        }

        public double Process(double x)
        {
            double y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }
}

/// <summary>Brings a rendered clip to its target level without clipping, and tidies its ends.</summary>
internal static class Mastering
{
    /// <summary>Highest sample allowed, about -1 dBFS, which leaves room for the 16-bit rounding and resampling.</summary>
    public const double Ceiling = 0.89;

    public const double DefaultEffectLoudness = -20;
    public const double DefaultMusicLoudness = -20;

    /// <param name="peakDb">A lower ceiling than <see cref="Ceiling"/>, in dBFS, or null.</param>
    public static RenderedSound Master(RenderedSound sound, double targetDb, double? peakDb = null)
    {
        double ceiling = peakDb is { } p ? Math.Min(Ceiling, Math.Pow(10, p / 20)) : Ceiling;
        var ch = sound.Channels;
        if (sound.Loop) RemoveMean(ch);
        else
        {
            HighPassDc(ch);
            ch = TrimTail(ch);
            FadeEdges(ch);
        }

        // Gain to target, then limit what pokes above the ceiling; limiting costs a little level, so go again.
        for (int pass = 0; pass < 8; pass++)
        {
            double level = sound.Loop ? Loudness.Integrated(ch, true) : Loudness.ShortTermMax(ch);
            double gain = Math.Pow(10, (targetDb - level) / 20);
            if (Math.Abs(gain - 1) < 0.01 && Loudness.Peak(ch) <= ceiling) break;
            Scale(ch, gain);
            if (Loudness.Peak(ch) > ceiling) Limit(ch, sound.Loop, ceiling);
        }
        if (Loudness.Peak(ch) > ceiling) Limit(ch, sound.Loop, ceiling);
        return sound with { Channels = ch };
    }

    static void Scale(float[][] ch, double gain)
    {
        foreach (var c in ch)
            for (int i = 0; i < c.Length; i++)
                c[i] = (float)(c[i] * gain);
    }

    static void RemoveMean(float[][] ch)
    {
        foreach (var c in ch)
        {
            double mean = c.Average(v => (double)v);
            for (int i = 0; i < c.Length; i++) c[i] = (float)(c[i] - mean);
        }
    }

    static void HighPassDc(float[][] ch)
    {
        // One-pole DC blocker at about 10 Hz: far below anything a recipe plays.
        const double r = 0.9986;
        foreach (var c in ch)
        {
            double x1 = 0, y1 = 0;
            for (int i = 0; i < c.Length; i++)
            {
                double y = c[i] - x1 + r * y1;
                x1 = c[i];
                y1 = y;
                c[i] = (float)y;
            }
        }
    }

    /// <summary>Drops a one-shot's inaudible end (70 dB under its peak), keeping at least 10 ms.</summary>
    static float[][] TrimTail(float[][] ch)
    {
        double peak = Loudness.Peak(ch);
        if (peak <= 0) return ch;
        double floor = peak * Math.Pow(10, -70 / 20.0);
        int last = 0;
        foreach (var c in ch)
            for (int i = c.Length - 1; i > last; i--)
                if (Math.Abs(c[i]) > floor) { last = i; break; }
        int keep = Math.Min(ch[0].Length, Math.Max(last + 1 + (int)(0.005 * Synth.SampleRate), (int)(0.01 * Synth.SampleRate)));
        return ch.Select(c => c[..keep]).ToArray();
    }

    static void FadeEdges(float[][] ch)
    {
        int n = ch[0].Length;
        int fadeIn = Math.Min(n / 4, (int)(0.0005 * Synth.SampleRate));
        int fadeOut = Math.Min(n / 4, (int)(0.005 * Synth.SampleRate));
        foreach (var c in ch)
        {
            for (int i = 0; i < fadeIn; i++) c[i] *= (float)(i / (double)fadeIn);
            for (int i = 0; i < fadeOut; i++) c[n - 1 - i] *= (float)(i / (double)fadeOut);
        }
    }

    /// <summary>
    /// A look-ahead peak limiter: the gain needed at each peak is held over the 3 ms before it and smoothed,
    /// so it ramps down ahead of the peak rather than clipping it; it recovers over about 60 ms.
    /// A loop is treated as a circle so the gain at its seam is continuous.
    /// </summary>
    static void Limit(float[][] ch, bool loop, double ceiling)
    {
        int n = ch[0].Length;
        int look = Math.Max(1, (int)(0.003 * Synth.SampleRate));
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double p = 0;
            foreach (var c in ch) p = Math.Max(p, Math.Abs(c[i]));
            need[i] = p > ceiling ? ceiling / p : 1;
        }
        double At(double[] a, int i) => loop ? a[((i % n) + n) % n] : (i >= 0 && i < n ? a[i] : 1);

        // Minimum over [i, i + look]: a sliding minimum with a deque keeps this linear.
        var held = new double[n];
        var dq = new LinkedList<int>();
        int total = n + look;
        for (int j = 0; j < total; j++)
        {
            double v = At(need, j);
            while (dq.Count > 0 && At(need, dq.Last!.Value) >= v) dq.RemoveLast();
            dq.AddLast(j);
            int i = j - look;
            if (i < 0) continue;
            while (dq.First!.Value < i) dq.RemoveFirst();
            held[i] = At(need, dq.First.Value);
        }

        // Release: the gain climbs back towards 1; a loop runs the recursion round twice.
        double rel = 1 - Math.Exp(-1 / (0.06 * Synth.SampleRate));
        var smooth = new double[n];
        double g = 1;
        int rounds = loop ? 2 : 1;
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < n; i++)
            {
                g = Math.Min(held[i], g + (1 - g) * rel);
                smooth[i] = g;
            }

        // Averaging over the previous `look` samples keeps the gain at or under what each peak needs.
        var final = new double[n];
        double sum = 0;
        for (int j = -look + 1; j < n; j++)
        {
            sum += At(smooth, j);
            if (j - look >= -look + 1) sum -= At(smooth, j - look);
            if (j >= 0) final[j] = sum / look;
        }
        foreach (var c in ch)
            for (int i = 0; i < n; i++)
                c[i] = (float)Math.Clamp(c[i] * final[i], -ceiling, ceiling);
    }
}
