namespace NightFair.ContentBuild.Audio;

/// <summary>What a single note asks of a voice: pitch, how long it is held, how hard it is played.</summary>
internal readonly record struct NoteContext(double Freq, double Hold, double Velocity, Rng Rng);

/// <summary>A sound source that renders one note into a fresh mono buffer starting at the note's onset.</summary>
internal abstract class Voice
{
    /// <summary>Pitch when used as a layer; tracks give each note its own.</summary>
    public double Freq = 440;

    /// <summary>Hold time when used as a layer; tracks give each note its own.</summary>
    public double Hold = 0.1;

    public abstract float[] Render(NoteContext note);

    protected static float[] Buffer(double seconds) =>
        new float[Math.Max(1, (int)Math.Ceiling(seconds * Synth.SampleRate))];

    protected const double Dt = 1.0 / Synth.SampleRate;

    /// <summary>T60 decay time to a per-second exponential rate.</summary>
    protected static double Rate(double t60) => 6.907755 / Math.Max(t60, 0.001);

    /// <summary>Scales a filtered noise carrier to a known level, whatever the filter's bandwidth did to it.</summary>
    protected static void NormaliseRms(float[] x, double target)
    {
        double sum = 0;
        foreach (float v in x) sum += v * (double)v;
        double rms = Math.Sqrt(sum / Math.Max(1, x.Length));
        if (rms < 1e-9) return;
        float g = (float)(target / rms);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}

internal sealed class ToneVoice : Voice
{
    public Wave Wave = Wave.Sine;
    public double? To;             // absolute end pitch (layers)
    public double Bend;            // or a sweep in semitones (tracks)
    public double? Glide;          // sweep time; whole note by default
    public bool LinearSweep;
    public Envelope Env = Envelope.Default;
    public double VibratoRate, VibratoDepth, VibratoDelay;
    public double? Lowpass;
    public double[] Harmonics = [1];

    public override float[] Render(NoteContext note)
    {
        double len = Env.Length(note.Hold);
        var buf = Buffer(len);
        double f0 = note.Freq;
        double f1 = To ?? Pitch.Semitones(f0, Bend);
        double glide = Math.Max(Glide ?? len, 0.001);
        var lp = Lowpass is { } cut ? new Svf(cut, 0.707) : default;
        double hsum = Harmonics.Sum(Math.Abs);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            double u = Math.Min(t / glide, 1);
            double f = LinearSweep ? f0 + (f1 - f0) * u : f0 * Math.Pow(f1 / f0, u);
            if (VibratoDepth > 0 && t > VibratoDelay)
            {
                double ramp = Math.Min((t - VibratoDelay) / 0.2, 1);
                f = Pitch.Semitones(f, VibratoDepth * ramp * Math.Sin(2 * Math.PI * VibratoRate * (t - VibratoDelay)));
            }
            double dt = f * Dt;
            double s = 0;
            for (int h = 0; h < Harmonics.Length; h++)
            {
                double hf = (h + 1) * f;
                if (hf > Synth.SampleRate * 0.45) break;
                s += Harmonics[h] * Osc.Sample(Wave, phase * (h + 1), dt * (h + 1));
            }
            s /= hsum;
            if (Lowpass is not null) s = lp.Low(s);
            buf[i] = (float)(s * Env.Value(t, note.Hold) * note.Velocity);
            phase += dt;
        }
        return buf;
    }
}

internal sealed class NoiseVoice : Voice
{
    public NoiseColor Color = NoiseColor.White;
    public FilterKind Filter = FilterKind.None;
    public double Cutoff = 2000;
    public double? CutoffTo;
    public double Q = 0.707;
    public Envelope Env = Envelope.Default;

    public override float[] Render(NoteContext note)
    {
        double len = Env.Length(note.Hold);
        var buf = Buffer(len);
        var src = new NoiseSource(Color);
        double c0 = Cutoff * note.Freq / Freq; // tracks can transpose a noise voice
        double c1 = (CutoffTo ?? Cutoff) * note.Freq / Freq;
        var svf = new Svf(c0, Q);
        for (int i = 0; i < buf.Length; i++)
        {
            if (CutoffTo is not null && (i & 15) == 0)
                svf.Set(c0 * Math.Pow(c1 / c0, Math.Min(i * Dt / len, 1)), Q);
            double n = src.Next(note.Rng);
            double y = Filter switch
            {
                FilterKind.Lowpass => svf.Low(n),
                FilterKind.Highpass => svf.High(n),
                FilterKind.Bandpass => svf.Band(n),
                _ => n,
            };
            buf[i] = (float)y;
        }
        NormaliseRms(buf, 0.3);
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= (float)(Env.Value(i * Dt, note.Hold) * note.Velocity);
        return buf;
    }
}

/// <summary>A struck membrane: a body mode whose pitch falls as the skin relaxes, a higher mode, and the beater's thud.</summary>
internal sealed class DrumVoice : Voice
{
    public double Drop = 1.8;
    public double DropTime = 0.04;
    public double Decay = 0.5;
    public double Overtone = 0.3;
    public double Noise = 0.3;
    public double NoiseCutoff = 1200;
    public double Drive = 0.5;

    public DrumVoice() => Freq = 80;

    public override float[] Render(NoteContext note)
    {
        var buf = Buffer(Decay * 1.1 + 0.01);
        double rate = Rate(Decay);
        double noiseRate = 1 / 0.012;
        var lp = new Svf(NoiseCutoff, 0.707);
        double p1 = 0, p2 = 0;
        double drive = 1 + Drive * note.Velocity;
        double norm = Math.Tanh(drive);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            double f = note.Freq * (1 + (Drop - 1) * Math.Exp(-t / DropTime));
            p1 += f * Dt;
            p2 += f * 1.593 * Dt;
            double attack = Math.Min(t / 0.001, 1);
            double body = Math.Sin(2 * Math.PI * p1) * Math.Exp(-rate * t);
            double over = Overtone * Math.Sin(2 * Math.PI * p2) * Math.Exp(-rate * 2.2 * t);
            double thud = Noise * lp.Low(note.Rng.Bipolar()) * 2.5 * Math.Exp(-noiseRate * t);
            double x = attack * (body + over + thud) * note.Velocity;
            buf[i] = (float)(Math.Tanh(x * drive) / norm);
        }
        FadeTail(buf, 0.01);
        return buf;
    }

    internal static void FadeTail(float[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * Synth.SampleRate));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= (float)(i / (double)n);
    }
}

/// <summary>A plucked string (Karplus-Strong) with a plectrum click, a skin body thump and a touch of bridge buzz.</summary>
internal sealed class PluckVoice : Voice
{
    public double Decay = 1.2;
    public double Brightness = 0.7;
    public double Buzz = 0.2;
    public double Pick = 0.3;
    public double Body = 0.3;
    public double BendDown = 0.15;
    public bool Mute = true;

    public override float[] Render(NoteContext note)
    {
        double ring = Mute ? Math.Min(note.Hold + 0.12, Decay * 1.1) : Decay * 1.1;
        var buf = Buffer(ring + 0.01);
        double period = Synth.SampleRate / note.Freq;
        int size = 1;
        while (size < period * 1.2 + 8) size <<= 1;
        var line = new double[size];
        int mask = size - 1, w = 0;

        // Per-period loss that gives the asked T60; the averaging filter below adds its own high-frequency loss.
        double loss = Math.Pow(10, -3.0 / (Decay * note.Freq));
        double s = 0.5 - 0.4 * Math.Clamp(Brightness, 0, 1);
        double exciteLp = 0.15 + 0.85 * Brightness * Math.Min(1, 0.6 + 0.4 * note.Velocity);
        double lpState = 0, prev = 0;
        int exciteLen = (int)period;
        var pickBp = new Svf(3500, 1.2);
        var buzzHp = new Svf(2000, 0.707);
        double muteAt = Mute ? note.Hold : double.MaxValue;

        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            double bend = BendDown * Math.Exp(-t / 0.03);
            double delay = period / Math.Pow(2, bend / 12) - s;
            double rp = w - delay;
            int r0 = (int)Math.Floor(rp);
            double frac = rp - r0;
            double y = line[r0 & mask] * (1 - frac) + line[(r0 + 1) & mask] * frac;

            double g = loss;
            if (t > muteAt) g *= Math.Pow(10, -3.0 / (0.1 * note.Freq)); // fingers damp the string
            double v = g * ((1 - s) * y + s * prev);
            prev = y;
            if (i < exciteLen)
            {
                lpState += exciteLp * (note.Rng.Bipolar() - lpState);
                v += lpState;
            }
            line[w & mask] = v;
            w++;

            double outS = y;
            outS += Buzz * buzzHp.High(y * Math.Abs(y) * 3);
            outS += Pick * pickBp.Band(note.Rng.Bipolar()) * Math.Exp(-t / 0.004);
            outS += Body * Math.Sin(2 * Math.PI * 180 * t) * Math.Exp(-t / 0.02) * Math.Min(t / 0.001, 1);
            buf[i] = (float)(outS * note.Velocity * 0.8);
        }
        DrumVoice.FadeTail(buf, 0.01);
        return buf;
    }
}

/// <summary>A breathy bamboo flute: soft harmonics, a scoop up into each note, delayed vibrato, breath noise and an attack chiff.</summary>
internal sealed class FluteVoice : Voice
{
    public Envelope Env = new(0.05, 0.1, 0.85, 0.12);
    public double VibratoRate = 5.5, VibratoDepth = 0.3, VibratoDelay = 0.2;
    public double Breath = 0.25;
    public double Chiff = 0.3;
    public double Scoop = 0.3;
    public double[] Harmonics = [1, 0.35, 0.12, 0.06];

    public override float[] Render(NoteContext note)
    {
        double len = Env.Length(note.Hold);
        var buf = Buffer(len);
        var breathBp = new Svf(note.Freq * 2, 1.5);
        var chiffBp = new Svf(note.Freq * 3, 2.0);
        double hsum = Harmonics.Sum(Math.Abs);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            double lfo = 0;
            if (t > VibratoDelay)
            {
                double ramp = Math.Min((t - VibratoDelay) / 0.3, 1);
                lfo = ramp * Math.Sin(2 * Math.PI * VibratoRate * (t - VibratoDelay));
            }
            double f = Pitch.Semitones(note.Freq, -Scoop * Math.Exp(-t / 0.04) + VibratoDepth * lfo);
            phase += f * Dt;
            double tone = 0;
            for (int h = 0; h < Harmonics.Length; h++)
            {
                if ((h + 1) * f > Synth.SampleRate * 0.45) break;
                tone += Harmonics[h] * Math.Sin(2 * Math.PI * phase * (h + 1));
            }
            tone /= hsum;
            double env = Env.Value(t, note.Hold);
            double n = note.Rng.Bipolar();
            double breath = Breath * breathBp.Band(n) * 1.5;
            double chiff = Chiff * chiffBp.Band(n) * 3 * Math.Exp(-t / 0.03);
            double x = env * (tone * (1 + 0.08 * lfo) + breath) + chiff * Math.Min(t / 0.003, 1) * (env > 0 ? 1 : 0);
            buf[i] = (float)(x * note.Velocity);
        }
        return buf;
    }
}

/// <summary>Struck resonant bodies (wood, metal, glass) as a sum of decaying partials plus a strike noise.</summary>
internal sealed class ModalVoice : Voice
{
    /// <summary>Rows of [frequency ratio, amplitude, T60 seconds].</summary>
    public double[][] Partials = [[1, 1, 0.3]];
    public double Strike = 0.2;
    public double StrikeDecay = 0.01;
    public double? StrikeFreq;

    public override float[] Render(NoteContext note)
    {
        double len = Partials.Max(p => p[2]) * 1.05 + 0.01;
        var buf = Buffer(len);
        var bp = new Svf(StrikeFreq ?? note.Freq * 2, 1.0);
        double total = Partials.Sum(p => Math.Abs(p[1]));
        // Harder strikes bring out the upper partials.
        double bright = 0.6 + 0.4 * note.Velocity;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            double x = 0;
            for (int k = 0; k < Partials.Length; k++)
            {
                double f = note.Freq * Partials[k][0];
                if (f > Synth.SampleRate * 0.45) continue;
                double amp = Partials[k][1] * (k == 0 ? 1 : bright);
                x += amp * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-Rate(Partials[k][2]) * t);
            }
            x /= total;
            x += Strike * bp.Band(note.Rng.Bipolar()) * 2 * Math.Exp(-t / StrikeDecay);
            buf[i] = (float)(x * Math.Min(t / 0.0005, 1) * note.Velocity);
        }
        DrumVoice.FadeTail(buf, 0.005);
        return buf;
    }
}

/// <summary>An insect's chirp: narrow band-passed noise gated into a few soft pulses (or a trill when held).</summary>
internal sealed class ChirpVoice : Voice
{
    public double Q = 30;
    public int Pulses = 3;
    public double PulseRate = 18;
    public double Duty = 0.5;
    public double Rise;        // semitones of upward glide over the chirp
    public bool Trill;         // pulse for the whole hold time instead of a fixed count

    public ChirpVoice() => Freq = 4500;

    public override float[] Render(NoteContext note)
    {
        double pulseLen = Duty / PulseRate;
        double len = Trill ? note.Hold + pulseLen : (Pulses - 1) / PulseRate + pulseLen;
        var buf = Buffer(len + 0.005);
        var bp1 = new Svf(note.Freq, Q);
        var bp2 = new Svf(note.Freq, Q);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            if ((i & 15) == 0 && Rise != 0)
            {
                double f = Pitch.Semitones(note.Freq, Rise * Math.Min(t / len, 1));
                bp1.Set(f, Q);
                bp2.Set(f, Q);
            }
            // Two band-passes in series: a cleaner, more whistle-like band than one.
            buf[i] = (float)bp2.Band(bp1.Band(note.Rng.Bipolar()));
        }
        NormaliseRms(buf, 0.3);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dt;
            double phase = t * PulseRate;
            int k = (int)Math.Floor(phase);
            double within = (phase - k) / Duty;
            double gate = 0;
            if (within < 1 && (Trill ? t < note.Hold + pulseLen : k < Pulses))
                gate = 0.5 - 0.5 * Math.Cos(2 * Math.PI * within);
            if (Trill) gate *= Math.Min(t / 0.05, 1) * Math.Clamp((note.Hold + pulseLen - t) / 0.08, 0, 1);
            buf[i] = (float)(buf[i] * gate * note.Velocity);
        }
        return buf;
    }
}
