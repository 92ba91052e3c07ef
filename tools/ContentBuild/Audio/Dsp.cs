namespace NightFair.ContentBuild.Audio;

/// <summary>Small seeded generator: rendered sounds must come out bit-identical on every machine and runtime.</summary>
internal sealed class Rng
{
    ulong _state;

    public Rng(ulong seed)
    {
        _state = seed;
        Next(); // spread a small seed
    }

    public static ulong Seed(string text)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong Next()
    {
        // splitmix64
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => NextDouble() * 2.0 - 1.0;

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    public Rng Fork(string salt) => new(Next() ^ Seed(salt));
}

internal static class Pitch
{
    static readonly Dictionary<char, int> Letters = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    /// <summary>Parses a note name such as "A4", "F#5" or "Bb3" (A4 = MIDI 69).</summary>
    public static bool TryParseMidi(string text, out int midi)
    {
        midi = 0;
        text = text.Trim();
        if (text.Length < 2 || !Letters.TryGetValue(char.ToUpperInvariant(text[0]), out int semis)) return false;
        int i = 1;
        if (text[i] == '#') { semis++; i++; }
        else if (text[i] == 'b') { semis--; i++; }
        if (!int.TryParse(text.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        midi = (octave + 1) * 12 + semis;
        return true;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double Semitones(double hz, double semis) => hz * Math.Pow(2.0, semis / 12.0);
}

/// <summary>A pentatonic scale: degree 1 is the root, 6 the root an octave up, 0 the fifth degree an octave down.</summary>
internal sealed class Scale
{
    public static readonly IReadOnlyDictionary<string, int[]> Modes = new Dictionary<string, int[]>
    {
        ["major"] = [0, 2, 4, 7, 9],
        ["minor"] = [0, 3, 5, 7, 10],
        ["yo"] = [0, 2, 5, 7, 9],      // the bright folk scale of festival music
        ["in"] = [0, 1, 5, 7, 8],      // the dark, plaintive one
        ["ryukyu"] = [0, 4, 5, 7, 11],
    };

    public Scale(int rootMidi, int[] steps)
    {
        RootMidi = rootMidi;
        Steps = steps;
    }

    public int RootMidi { get; }
    public int[] Steps { get; }

    public int Midi(int degree, int octaveShift)
    {
        int index = degree - 1;
        int octave = (int)Math.Floor(index / (double)Steps.Length);
        int step = index - octave * Steps.Length;
        return RootMidi + 12 * (octave + octaveShift) + Steps[step];
    }
}

/// <summary>Topology-preserving state-variable filter: stays stable while its cutoff is swept every sample.</summary>
internal struct Svf
{
    double _ic1, _ic2;
    double _a1, _a2, _a3, _k;

    public Svf(double cutoff, double q) : this() => Set(cutoff, q);

    public void Set(double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10.0, Synth.SampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Synth.SampleRate);
        _k = 1.0 / Math.Max(q, 0.05);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Returns low-pass; band-pass (unity gain at the centre) and high-pass through the out parameters.</summary>
    public double Process(double x, out double band, out double high)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        band = v1 * _k;
        high = x - _k * v1 - v2;
        return v2;
    }

    public double Low(double x) => Process(x, out _, out _);

    public double Band(double x)
    {
        Process(x, out double b, out _);
        return b;
    }

    public double High(double x)
    {
        Process(x, out _, out double h);
        return h;
    }
}

internal enum FilterKind { None, Lowpass, Highpass, Bandpass }

internal enum NoiseColor { White, Pink, Brown }

internal struct NoiseSource
{
    readonly NoiseColor _color;
    double _b0, _b1, _b2, _b3, _b4, _b5, _b6, _brown;

    public NoiseSource(NoiseColor color) : this() => _color = color;

    public double Next(Rng rng) => Shape(rng.Bipolar());

    /// <summary>Colours one white sample in [-1, 1).</summary>
    public double Shape(double white)
    {
        switch (_color)
        {
            case NoiseColor.Pink:
                // Paul Kellet's refined pink filter.
                _b0 = 0.99886 * _b0 + white * 0.0555179;
                _b1 = 0.99332 * _b1 + white * 0.0750759;
                _b2 = 0.96900 * _b2 + white * 0.1538520;
                _b3 = 0.86650 * _b3 + white * 0.3104856;
                _b4 = 0.55000 * _b4 + white * 0.5329522;
                _b5 = -0.7616 * _b5 - white * 0.0168980;
                double pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + white * 0.5362;
                _b6 = white * 0.115926;
                return pink * 0.2;
            case NoiseColor.Brown:
                // Leaky, so it never wanders off into DC.
                _brown = 0.995 * _brown + white * 0.06;
                return _brown * 1.5;
            default:
                return white * 0.6;
        }
    }
}

/// <summary>Attack, decay to sustain, hold until the note ends, then release to exactly zero.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.005, 0.05, 0.7, 0.05);

    public double Length(double hold) => hold + Math.Max(Release, 0.001);

    double BeforeRelease(double t)
    {
        double a = Math.Max(Attack, 0.0005);
        if (t < a) return t / a;
        if (Decay <= 0) return Sustain;
        double u = (t - a) / Decay;
        if (u >= 1) return Sustain;
        return Sustain + (1 - Sustain) * (1 - u) * (1 - u);
    }

    public double Value(double t, double hold)
    {
        if (t < 0) return 0;
        if (t < hold) return BeforeRelease(t);
        double r = Math.Max(Release, 0.001);
        double u = (t - hold) / r;
        if (u >= 1) return 0;
        return BeforeRelease(hold) * (1 - u) * (1 - u);
    }
}

internal enum Wave { Sine, Triangle, Square, Saw }

internal static class Osc
{
    /// <summary>One sample of a wave at phase in cycles; dt is the phase step, used to band-limit the edges.</summary>
    public static double Sample(Wave wave, double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * p);
            case Wave.Triangle:
                return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
            case Wave.Saw:
                return 2 * p - 1 - PolyBlep(p, dt);
            case Wave.Square:
                double sq = p < 0.5 ? 1 : -1;
                sq += PolyBlep(p, dt);
                sq -= PolyBlep((p + 0.5) % 1.0, dt);
                return sq;
            default:
                return 0;
        }
    }

    static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
