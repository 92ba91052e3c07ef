/*
 * Renders a Recipe into float samples. Collect expands layers and tracks into a flat list of timed
 * events, and Render plays each into its own buffer, then sums the buffers into the dry mix and
 * two mono send buses. Beds are added next, then the echo, then the reverb. For a loop the length
 * is fixed up front and whatever crosses an end wraps round to the other. Volume, Loudness and
 * Peak are not applied here, so the result can exceed 1.
 */
using System.Globalization;

namespace NightFair.ContentBuild.Audio;

/// <summary>Rendered audio, one float array per channel, nominally within [-1, 1].</summary>
internal sealed record RenderedSound(float[][] Channels, bool Loop)
{
    /// <summary>
    /// Needs at least one channel and takes the first to stand for all; Render allocates them with
    /// equal lengths.
    /// </summary>
    public int Length => Channels[0].Length;
}

/// <summary>Turns a recipe into samples: places every note, mixes, runs the send effects, then masters.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Time and Hold are in seconds. The event carries its own Rng, so notes can render at the same
    /// time without sharing a random stream.
    /// </summary>
    readonly record struct Event(double Time, Voice Voice, double Freq, double Hold, double Velocity,
        double Gain, double Pan, double ReverbSend, double EchoSend, Rng Rng);

    public static RenderedSound Render(Recipe recipe)
    {
        var events = Collect(recipe);
        int channels = recipe.Channels;

        // Each note renders on its own; the rendering is the costly part and notes are independent.
        var buffers = new float[events.Count][];
        // An iteration writes just its own slot. Several events can hold the same Voice object,
        // though, so a Voice.Render that changed the voice's fields would be a race.
        Parallel.For(0, events.Count, i =>
        {
            var e = events[i];
            buffers[i] = e.Voice.Render(new NoteContext(e.Freq, e.Hold, e.Velocity, e.Rng));
        });

        double tail = Math.Max(recipe.Reverb?.Tail ?? 0, recipe.Echo?.Tail ?? 0);
        int length;
        if (recipe.Loop)
        {
            // Four bars of 4 beats at tempo 120 last 8 s, which is 352800 samples.
            length = recipe.FixedSamples
                ?? throw new InvalidOperationException("a loop needs bars (with a tempo) or a length");
        }
        else
        {
            // Starts at 1 so that the buffers are not empty when there are no events.
            int end = 1;
            for (int i = 0; i < events.Count; i++)
                end = Math.Max(end, ToSample(events[i].Time) + buffers[i].Length);
            // An asked length wins, even if it cuts notes off. Otherwise the longer effect tail is
            // added, up to 6 s: an end at 44100 with a 2 s tail gives 132300 samples.
            length = recipe.FixedSamples ?? end + (int)(Math.Min(tail, 6) * SampleRate);
        }

        var dry = new float[channels][];
        for (int c = 0; c < channels; c++) dry[c] = new float[length];
        var reverbSend = new float[length];
        var echoSend = new float[length];

        // Mixing stays sequential because the events add into the same arrays.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var buf = buffers[i];
            int start = ToSample(e.Time);
            (double gl, double gr) = PanGains(e.Pan);
            for (int j = 0; j < buf.Length; j++)
            {
                int k = start + j;
                if (recipe.Loop) k = Mod(k, length); // a note ringing past the end carries on at the start
                else if (k < 0 || k >= length) continue;
                double v = buf[j] * e.Gain;
                if (channels == 1) dry[0][k] += (float)v;
                else
                {
                    dry[0][k] += (float)(v * gl);
                    dry[1][k] += (float)(v * gr);
                }
                // The sends are taken after the gain but before the pan, so a note's position does
                // not affect its effect level.
                reverbSend[k] += (float)(v * e.ReverbSend);
                echoSend[k] += (float)(v * e.EchoSend);
            }
        }

        foreach (var bed in recipe.Layers.OfType<BedLayer>())
            RenderBed(bed, dry, recipe.Loop, new Rng(Rng.Seed(recipe.Name + "/bed/" + bed.Line)));

        // The echo has to run before the reverb, because half of its return is also added to the
        // reverb's input. Without a reverb that share is 0.
        if (recipe.Echo is { } echo)
            MixSend(new Echo(echo), echoSend, dry, recipe.Loop, reverbSend, 0.5 * (recipe.Reverb is null ? 0 : 1));
        if (recipe.Reverb is { } reverb)
            MixSend(new Freeverb(reverb), reverbSend, dry, recipe.Loop, null, 0);

        return new RenderedSound(dry, recipe.Loop);
    }

    static int ToSample(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// The % operator keeps the sign of a negative left side, and a loop's note can start slightly
    /// before 0. Mod(-3, 10) goes from -3 to 7.
    /// </summary>
    static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Equal-power pan that leaves a centred voice at unity on both sides.</summary>
    static (double L, double R) PanGains(double pan)
    {
        // Maps pan -1..1 to 0..pi/2. The centre gives cos(pi/4) * sqrt(2) = 1 on both sides, hard
        // left about 1.414 and 0. The clamp matters because a scatter layer adds its spread to the
        // pan.
        double theta = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(theta) * Math.Sqrt(2), Math.Sin(theta) * Math.Sqrt(2));
    }

    /// <summary>
    /// Runs a send effect and adds its return to the mix. A loop is run through twice and the second pass kept,
    /// so the effect's state at sample 0 is the state the end of the loop leaves: the tail wraps seamlessly.
    /// </summary>
    static void MixSend(ISendEffect fx, float[] send, float[][] mix, bool loop, float[]? alsoInto, double alsoGain)
    {
        int n = send.Length;
        var l = new float[n];
        var r = new float[n];
        if (loop) fx.Process(send, l, r);
        fx.Process(send, l, r);
        for (int i = 0; i < n; i++)
        {
            // Mono takes the average of the two sides, so a return that is equal on both keeps its
            // level.
            if (mix.Length == 1) mix[0][i] += 0.5f * (l[i] + r[i]);
            else
            {
                mix[0][i] += l[i];
                mix[1][i] += r[i];
            }
            if (alsoInto is not null) alsoInto[i] += (float)(alsoGain * 0.5 * (l[i] + r[i]));
        }
    }

    static void RenderBed(BedLayer bed, float[][] mix, bool loop, Rng rng)
    {
        int n = mix[0].Length;
        var sides = new float[mix.Length][];
        var shared = BedNoise(bed, n, loop, rng.Fork("shared"));
        for (int c = 0; c < mix.Length; c++)
        {
            // Both sides may point at the same array here, so the code below must not write to it.
            if (mix.Length == 1 || bed.Width <= 0) { sides[c] = shared; continue; }
            var own = BedNoise(bed, n, loop, rng.Fork("side" + c));
            var s = new float[n];
            double w = Math.Clamp(bed.Width, 0, 1);
            // The squares of the weights add up to 1, so blending independent noises keeps the
            // power steady at any width: 0.25 gives about 0.866 shared and 0.5 own.
            double a = Math.Sqrt(1 - w), b = Math.Sqrt(w);
            for (int i = 0; i < n; i++) s[i] = (float)(a * shared[i] + b * own[i]);
            sides[c] = s;
        }
        (double gl, double gr) = mix.Length == 1 ? (1.0, 1.0) : PanGains(bed.Pan);
        for (int c = 0; c < mix.Length; c++)
        {
            double pg = c == 0 ? gl : gr;
            for (int i = 0; i < n; i++)
            {
                // The swell starts at full level and dips to 1 - SwayDepth: with one cycle and
                // depth 0.6 the middle of the clip is at 0.4.
                double sway = 1;
                if (bed.SwayCycles > 0)
                    sway = 1 - bed.SwayDepth * 0.5 * (1 - Math.Cos(2 * Math.PI * bed.SwayCycles * i / n));
                double fade = 1;
                // One-shot clips fade over 50 ms at both ends to avoid a click. A loop must not,
                // as the fade would be heard as a dip at the seam.
                if (!loop) fade = Math.Min(1, Math.Min(i, n - 1 - i) / (0.05 * SampleRate));
                mix[c][i] += (float)(sides[c][i] * bed.Gain * pg * sway * fade);
            }
        }
    }

    static float[] BedNoise(BedLayer bed, int n, bool loop, Rng rng)
    {
        var white = new double[n];
        // The white noise is stored so that both passes over a loop get the same input.
        for (int i = 0; i < n; i++) white[i] = rng.Bipolar();
        var src = new NoiseSource(bed.Color);
        var svf = new Svf(bed.Cutoff, bed.Q);
        var outp = new float[n];
        // Filters run over the loop twice, keeping the second pass, so the end flows into the start.
        int passes = loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < n; i++)
            {
                double x = src.Shape(white[i]);
                double y = bed.Filter switch
                {
                    FilterKind.Lowpass => svf.Low(x),
                    FilterKind.Highpass => svf.High(x),
                    FilterKind.Bandpass => svf.Band(x),
                    _ => x,
                };
                outp[i] = (float)y;
            }
        }
        // Scales the noise to an RMS of 0.3, so a bed's gain means the same for different colours
        // and filters. Near silence is left alone to avoid dividing by zero.
        double sum = 0;
        foreach (float v in outp) sum += v * (double)v;
        double rms = Math.Sqrt(sum / Math.Max(1, n));
        if (rms > 1e-9)
            for (int i = 0; i < n; i++) outp[i] = (float)(outp[i] * 0.3 / rms);
        return outp;
    }

    /// <summary>
    /// The list is in layer and track order, not sorted by time; Render does not need it sorted.
    /// </summary>
    static List<Event> Collect(Recipe recipe)
    {
        var events = new List<Event>();
        var root = Rng.Seed(recipe.Name);
        for (int li = 0; li < recipe.Layers.Count; li++)
        {
            var rng = new Rng(root ^ Rng.Seed("layer" + li));
            switch (recipe.Layers[li])
            {
                case VoiceLayer v:
                    for (int k = 0; k < v.Repeat; k++)
                    {
                        events.Add(new Event(v.At + k * v.Every, v.Voice, Pitch.Semitones(v.Voice.Freq, k * v.RepeatPitch),
                            v.Voice.Hold, 1, v.Gain * Math.Pow(v.RepeatGain, k), v.Pan, v.ReverbSend, v.EchoSend,
                            rng.Fork("r" + k)));
                    }
                    break;
                case ScatterLayer s:
                    {
                        if (!string.IsNullOrEmpty(s.Seed)) rng = new Rng(Rng.Seed(s.Seed));
                        double until = s.Until ?? (recipe.FixedSamples is { } fs ? fs / (double)SampleRate : s.From + 1);
                        // The first copy falls at a random point within the first interval, so
                        // layers do not all begin exactly at From.
                        double t = s.From + s.Every * rng.NextDouble();
                        int k = 0;
                        while (t < until)
                        {
                            // The copy's stream is drawn on for pitch, hold, gain and pan in that
                            // order and then goes to the voice, so adding or moving a draw changes
                            // the sound.
                            var er = rng.Fork("s" + k++);
                            double freq = Pitch.Semitones(s.Voice.Freq, s.PitchJitter * er.Bipolar());
                            events.Add(new Event(t, s.Voice, freq, er.Range(s.HoldMin, s.HoldMax), 1,
                                s.Gain * er.Range(s.GainMin, s.GainMax), s.Pan + er.Range(s.PanMin, s.PanMax),
                                s.ReverbSend, s.EchoSend, er));
                            t += s.Every * (1 + s.Jitter * rng.Bipolar());
                        }
                        break;
                    }
            }
        }

        // Without bars there is no end to fill, so no note is dropped and Repeat alone plays the
        // pattern once.
        double pieceBeats = recipe.Bars > 0 ? recipe.Bars * recipe.BeatsPerBar : double.MaxValue;
        for (int ti = 0; ti < recipe.Tracks.Count; ti++)
        {
            var track = recipe.Tracks[ti];
            var rng = new Rng(root ^ Rng.Seed("track" + ti + track.Name));
            var notes = Sequencer.Parse(track.Notes, track.Step, recipe.BeatsPerBar, track.Kit?.Keys, out int total);
            double patternBeats = total * track.Step;
            int repeats = 1;
            // Rounds up to cover the piece: 16 beats with a 6-beat pattern give 3 runs, the last
            // cut short below. The small offset keeps rounding noise from adding a run when the
            // pattern fits exactly.
            if (track.Repeat && patternBeats > 0 && pieceBeats < double.MaxValue)
                repeats = (int)Math.Ceiling((pieceBeats - track.Start) / patternBeats - 1e-9);
            // An explicit count overrides the one worked out from Repeat.
            if (track.Times > 0) repeats = track.Times;
            for (int rep = 0; rep < repeats; rep++)
            {
                foreach (var n in notes)
                {
                    double beat = track.Start + rep * patternBeats + n.Step * track.Step;
                    if (beat >= pieceBeats - 1e-9) continue; // anything past the loop would wrap onto its start
                    // Delays the odd steps of the pattern: swing 0.5 with step 0.5 makes them 0.25
                    // beats late. It comes after the end check, which uses the unswung beat.
                    if (track.Swing > 0 && n.Step % 2 == 1) beat += track.Swing * track.Step;
                    var er = rng.Fork($"{rep}/{n.Step}/{n.Key}");
                    double time = beat * recipe.SecondsPerBeat + track.HumanTime * er.Bipolar();
                    // Human timing can move a first note before 0. A loop wraps that to its end,
                    // but a one-shot would lose the start of the note.
                    if (!recipe.Loop) time = Math.Max(0, time);
                    double vel = Math.Clamp(n.Velocity * (1 + track.HumanVelocity * er.Bipolar()), 0.05, 1.2);
                    // Kit hits also take their hold from here, not from the voice. Two steps of
                    // 0.5 beats at tempo 120 with legato 0.9 hold for 0.45 s.
                    double hold = n.Steps * track.Step * recipe.SecondsPerBeat * track.Legato;
                    Voice voice;
                    double freq;
                    if (track.Kit is not null)
                    {
                        voice = track.Kit[n.Key];
                        freq = voice.Freq;
                    }
                    else
                    {
                        voice = track.Instrument!;
                        // Cannot fail on format or range, because Sequencer.Parse has already
                        // tried the same conversion on notes without a kit.
                        int degree = int.Parse(n.Key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                        freq = Pitch.MidiToHz(recipe.Scale.Midi(degree, track.Octave));
                    }
                    events.Add(new Event(time, voice, freq, hold, vel, track.Gain, track.Pan,
                        track.ReverbSend, track.EchoSend, er));
                }
            }
        }
        return events;
    }
}
