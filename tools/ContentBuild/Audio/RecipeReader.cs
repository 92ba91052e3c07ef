/*
 * Turns one YAML sound description into a checked Recipe that Synth can render. Load opens the map
 * and hands it to Read, which takes the general keys first, because later defaults and checks
 * depend on them, then the layers and tracks. ReadLayer and ReadTrack both go down to ReadVoice
 * for the sound itself. Rules that span several keys, such as a loop needing a length or a send
 * needing its effect, are checked here and end in an exception. The class holds no state between
 * calls.
 */
using YamlDotNet.RepresentationModel;

namespace NightFair.ContentBuild.Audio;

/// <summary>Reads content/sounds/NAME.yaml into a <see cref="Recipe"/>; the file name is the sound's name.</summary>
internal static class RecipeReader
{
    /// <summary>
    /// The name is the file name without its extension, so bell.yaml becomes "bell". Synth seeds
    /// its random streams from that name, so renaming a file also changes the random details of its
    /// render.
    /// </summary>
    public static Recipe Load(string path, string displayName)
    {
        var map = YamlMap.Load(path, displayName);
        return Read(Path.GetFileNameWithoutExtension(path), map);
    }

    /// <summary>
    /// The order of reads matters: 'bundle' decides the defaults of category, channels, loop and
    /// loudness, and 'tempo' is needed to convert an echo given in beats.
    /// </summary>
    public static Recipe Read(string name, YamlMap m)
    {
        // The empty fallback marks a missing key, which the next check turns into an error; there
        // is no default bundle.
        string bundle = m.Enum("bundle", "", ("se", "se"), ("bgm", "bgm"));
        if (bundle == "") throw m.Error("a recipe needs 'bundle: se' (an effect) or 'bundle: bgm' (music)");
        bool music = bundle == "bgm";
        string category = m.Enum("category", music ? "BGM" : "SE", ("SE", "SE"), ("BGM", "BGM"), ("StBGM", "StBGM"));
        int channels = m.Int("channels", music ? 2 : 1, 1, 2);
        // An effect defaults to one channel, so any other count must have been written in the
        // recipe and its node exists.
        if (!music && channels != 1) throw m.Error(m.Node("channels")!, "effects are mono");
        bool loop = m.Bool("loop", music);
        double tempo = m.Double("tempo", 120, 20, 400);
        int beatsPerBar = m.Int("beatsPerBar", 4, 1, 16);
        int bars = m.Int("bars", 0, 0, 1000);
        double? length = m.OptDouble("length", 0.005, 600);
        // Render takes a loop's length from FixedSamples, which is null when there are neither
        // bars nor a length. Music loops unless told otherwise, so it needs one of them or 'loop:
        // false'.
        if (loop && bars == 0 && length is null) throw m.Error("a loop needs 'bars' (with 'tempo') or 'length'");

        // Used as it stands when there is no 'scale' block. A block that gives just a mode is
        // rooted at C5, and one that gives just a root is major.
        var scale = new Scale(72, Scale.Modes["major"]);
        if (m.OptMap("scale") is { } sm)
        {
            string rootText = sm.String("root", "C5");
            if (!Pitch.TryParseMidi(rootText, out int root)) throw sm.Error(sm.Node("root")!, $"'{rootText}' is not a note name");
            string mode = sm.String("mode", "major");
            // "major" is in the table, since the default scale above indexes it, so a failed
            // lookup means the mode was written and its node exists.
            if (!Scale.Modes.TryGetValue(mode, out var steps))
                throw sm.Error(sm.Node("mode")!, $"mode '{mode}' is not one of {string.Join(", ", Scale.Modes.Keys)}");
            sm.Done("scale");
            scale = new Scale(root, steps);
        }

        // Stays null without a block, which the send check below and Render both take to mean that
        // there is no reverb.
        ReverbParams? reverb = null;
        if (m.OptMap("reverb") is { } rm)
        {
            reverb = new ReverbParams(rm.Double("size", 0.5, 0, 1), rm.Double("damping", 0.5, 0, 1),
                rm.Double("width", 1, 0, 1), rm.Double("predelay", 0.01, 0, 0.5));
            rm.Done("reverb");
        }

        EchoParams? echo = null;
        if (m.OptMap("echo") is { } em)
        {
            // 'beats' wins over 'delay', which is read just when 'beats' is absent. Beats become
            // seconds through the tempo: 0.75 beats at 120 give 0.75 * 60 / 120 = 0.375 s.
            double? beats = em.OptDouble("beats", 0.01, 16);
            double delay = beats is { } b ? b * 60 / tempo : em.Double("delay", 0.25, 0.01, 4);
            echo = new EchoParams(delay, em.Double("feedback", 0.35, 0, 0.9), em.Double("lowpass", 3000, 100, 20000));
            em.Done("echo");
        }

        // Built before the layers and tracks are read, because ReadTrack checks its notes against
        // Loop, Bars and BeatsPerBar. The two lists start empty and are filled below.
        var recipe = new Recipe
        {
            Name = name,
            Path = m.File,
            Bundle = bundle,
            Category = category,
            Volume = m.Double("volume", 1, 0, 1),
            Loop = loop,
            Channels = channels,
            Loudness = m.Double("loudness", music ? Mastering.DefaultMusicLoudness : Mastering.DefaultEffectLoudness, -60, -3),
            Peak = m.OptDouble("peak", -40, -1),
            Length = length,
            Tempo = tempo,
            BeatsPerBar = beatsPerBar,
            Bars = bars,
            Scale = scale,
            Reverb = reverb,
            Echo = echo,
        };
        m.OptString("about"); // free text describing the sound

        // File order is kept. Synth mixes a layer's or track's index into its random seed, so
        // reordering them changes their random details.
        foreach (var lm in m.MapList("layers")) recipe.Layers.Add(ReadLayer(lm));
        foreach (var tm in m.MapList("tracks")) recipe.Tracks.Add(ReadTrack(tm, recipe));
        if (recipe.Layers.Count == 0 && recipe.Tracks.Count == 0) throw m.Error("a recipe needs 'layers' or 'tracks'");
        // Render skips an effect that has no block, so without these two checks the send would be
        // lost in silence. A send of 0, the default, needs no block.
        if ((recipe.Layers.Any(l => l.ReverbSend > 0) || recipe.Tracks.Any(t => t.ReverbSend > 0)) && reverb is null)
            throw m.Error("something sends to reverb but there is no 'reverb:' block");
        if ((recipe.Layers.Any(l => l.EchoSend > 0) || recipe.Tracks.Any(t => t.EchoSend > 0)) && echo is null)
            throw m.Error("something sends to echo but there is no 'echo:' block");
        // Closes the map, so it has to stay after the last read of a top-level key.
        m.Done("the recipe");
        return recipe;
    }

    /// <summary>
    /// Fills the keys that all layer kinds share. Gain and sends are linear factors, so 2 is about
    /// +6 dB. Line also goes into the random seed of a bed, so moving a bed to another line changes
    /// its noise.
    /// </summary>
    static void ReadMix(YamlMap m, Layer l)
    {
        l.Gain = m.Double("gain", 1, 0, 4);
        l.Pan = m.Double("pan", 0, -1, 1);
        l.ReverbSend = m.Double("reverb", 0, 0, 2);
        l.EchoSend = m.Double("echo", 0, 0, 2);
        l.Line = (int)m.Line;
    }

    /// <summary>
    /// A scatter layer nests its voice under 'voice', and a bed has none. Other types fall through
    /// to the default branch, where voice and layer keys share one map and ReadVoice rejects a
    /// missing or unknown type.
    /// </summary>
    static Layer ReadLayer(YamlMap m)
    {
        string type = m.String("type", "");
        switch (type)
        {
            case "scatter":
                {
                    var voiceMap = m.OptMap("voice") ?? throw m.Error("a scatter layer needs a 'voice:'");
                    // The voice is read first because its Hold is the fallback for the 'hold'
                    // range below.
                    var s = new ScatterLayer { Voice = ReadVoice(voiceMap) };
                    ReadMix(m, s);
                    s.Every = m.Double("every", 1, 0.005, 60);
                    // Synth steps from copy to copy by every * (1 + jitter * r). Keeping jitter
                    // under 1 keeps that step positive for r down to -1, so the loop there ends:
                    // with every 1 and jitter 0.95 the shortest step is 0.05 s.
                    s.Jitter = m.Double("jitter", 0.5, 0, 0.95);
                    s.From = m.Double("from", 0, 0);
                    // Null lets Synth choose the end: the clip's length if known, else one second
                    // after From. The ranges that follow fall back to neutral values: 0 is added
                    // to the pan, 1 multiplies the gain, and the hold is the voice's own.
                    s.Until = m.OptDouble("until", 0);
                    (s.PanMin, s.PanMax) = m.OptRange("spread") ?? (0, 0);
                    (s.GainMin, s.GainMax) = m.OptRange("level") ?? (1, 1);
                    (s.HoldMin, s.HoldMax) = m.OptRange("hold") ?? (s.Voice.Hold, s.Voice.Hold);
                    s.PitchJitter = m.Double("pitchJitter", 0, 0, 24);
                    // A given seed replaces the stream made from the recipe's name and the layer's
                    // index, so the pattern then survives a rename or a reorder.
                    s.Seed = m.String("seed", "");
                    m.Done("a scatter layer");
                    return s;
                }
            case "bed":
                {
                    var b = new BedLayer();
                    ReadMix(m, b);
                    b.Color = ReadColor(m);
                    b.Filter = ReadFilter(m, FilterKind.Lowpass);
                    b.Cutoff = m.Double("cutoff", 800, 10, 20000);
                    b.Q = m.Double("q", 0.707, 0.1, 100);
                    b.SwayCycles = m.Int("swayCycles", 0, 0, 1000);
                    b.SwayDepth = m.Double("swayDepth", 0, 0, 1);
                    b.Width = m.Double("width", 1, 0, 1);
                    m.Done("a bed layer");
                    return b;
                }
            default:
                {
                    // With layer: true the voice reader leaves the map open, because the layer's
                    // own keys are still to be read from it; Done follows at the end of this
                    // branch.
                    var v = new VoiceLayer { Voice = ReadVoice(m, layer: true) };
                    ReadMix(m, v);
                    v.At = m.Double("at", 0, 0, 600);
                    v.Repeat = m.Int("repeat", 1, 1, 1000);
                    v.Every = m.Double("every", 0.1, 0.001, 60);
                    // Applied as a power of the repeat's index, while the pitch is a multiple of
                    // it. With repeatGain 0.5 and repeatPitch 2, three hits have gains 1, 0.5,
                    // 0.25 and shifts of 0, 2, 4 semitones.
                    v.RepeatGain = m.Double("repeatGain", 1, 0, 4);
                    v.RepeatPitch = m.Double("repeatPitch", 0, -48, 48);
                    m.Done($"a {type} layer");
                    return v;
                }
        }
    }

    /// <summary>
    /// Reads one track and parses its notes as a check, so that mistakes are reported with a file
    /// and line before rendering. The recipe must already carry its tempo and bar settings.
    /// </summary>
    static Track ReadTrack(YamlMap m, Recipe recipe)
    {
        var t = new Track
        {
            Name = m.String("name", ""),
            Step = m.Double("step", 0.5, 1 / 64.0, 64),
            Octave = m.Int("octave", 0, -4, 4),
            Start = m.Double("start", 0, 0),
            Repeat = m.Bool("repeat", false),
            Times = m.Int("times", 0, 0, 10000),
            Gain = m.Double("gain", 1, 0, 4),
            Pan = m.Double("pan", 0, -1, 1),
            ReverbSend = m.Double("reverb", 0, 0, 2),
            EchoSend = m.Double("echo", 0, 0, 2),
            Legato = m.Double("legato", 0.9, 0.05, 4),
            Swing = m.Double("swing", 0, 0, 0.5),
        };
        // The track's initial values serve as fallbacks, so a block that sets just one of the two
        // keys leaves the other at 4 ms or 0.08.
        if (m.OptMap("humanize") is { } hm)
        {
            t.HumanTime = hm.Double("time", t.HumanTime, 0, 0.1);
            t.HumanVelocity = hm.Double("velocity", t.HumanVelocity, 0, 0.5);
            hm.Done("humanize");
        }
        if (m.OptMap("instrument") is { } im) t.Instrument = ReadVoice(im);
        if (m.OptMap("kit") is { } km)
        {
            t.Kit = new Dictionary<string, Voice>(StringComparer.Ordinal);
            // The keys are copied first, so reading entries from the map inside the loop cannot
            // disturb the enumeration.
            foreach (string key in km.Keys.ToList())
            {
                // These keys would clash with the note syntax: Sequencer takes the first three as
                // whole tokens, splits at '+', cuts the line at '#', and strips a final '!' or
                // '?'. A key "hat!" would be looked up as an accented "hat".
                if (key is "." or "-" or "|" || key.Contains('+') || key.Contains('#') || key.EndsWith('!') || key.EndsWith('?'))
                    throw km.Error(km.Node(key)!, $"'{key}' cannot be a kit key");
                t.Kit[key] = ReadVoice(km.OptMap(key)!);
            }
        }
        // The two null tests are equal when both keys are given or neither is, so exactly one
        // source of voices gets through. Synth relies on this when it picks a note's voice.
        if ((t.Instrument is null) == (t.Kit is null)) throw m.Error("a track needs either 'instrument' or 'kit'");
        // The cast gives null for a missing key and for a list or map alike, so both end in the
        // same error.
        var notesNode = m.Node("notes") as YamlScalarNode ?? throw m.Error("a track needs 'notes'");
        t.Notes = notesNode.Value ?? "";
        t.NotesLine = (int)notesNode.Start.Line;
        try
        {
            // The parsed notes are dropped here; just the step count is used. Synth parses the
            // same text again when it places the notes.
            Sequencer.Parse(t.Notes, t.Step, recipe.BeatsPerBar, t.Kit?.Keys, out int steps);
            // Times 0 counts as one run. With start 0, 16 steps of 0.5 and times 2, the end is
            // beat 16, which just fits a loop of 4 bars of 4.
            double end = t.Start + steps * t.Step * Math.Max(t.Times, 1);
            double loopBeats = recipe.Bars * recipe.BeatsPerBar;
            // Notes past a loop's end would be cut off; a part that is meant to fill the loop says repeat.
            if (recipe.Loop && recipe.Bars > 0 && !t.Repeat && end > loopBeats + 1e-9)
                throw new RecipeException(m.File, t.NotesLine,
                    $"the notes run to beat {end.ToString(System.Globalization.CultureInfo.InvariantCulture)}, past the loop's {loopBeats} beats");
        }
        catch (Sequencer.NoteStringException e)
        {
            // Block scalars start on the line after the key.
            bool block = notesNode.Style is YamlDotNet.Core.ScalarStyle.Literal or YamlDotNet.Core.ScalarStyle.Folded;
            throw new RecipeException(m.File, t.NotesLine + e.LineOffset + (block ? 1 : 0), e.Message);
        }
        m.Done("a track");
        return t;
    }

    static NoiseColor ReadColor(YamlMap m) =>
        m.Enum("color", NoiseColor.White, ("white", NoiseColor.White), ("pink", NoiseColor.Pink), ("brown", NoiseColor.Brown));

    /// <summary>
    /// The fallback differs by caller: a bed without the key is lowpassed, a noise voice is left
    /// unfiltered.
    /// </summary>
    static FilterKind ReadFilter(YamlMap m, FilterKind fallback) =>
        m.Enum("filter", fallback, ("none", FilterKind.None), ("lowpass", FilterKind.Lowpass),
            ("highpass", FilterKind.Highpass), ("bandpass", FilterKind.Bandpass));

    /// <summary>
    /// The fallback works for the whole block and also key by key, so a block with just 'attack'
    /// keeps the other three values of the envelope passed in.
    /// </summary>
    static Envelope ReadEnv(YamlMap m, Envelope fallback)
    {
        if (m.OptMap("env") is not { } e) return fallback;
        var env = new Envelope(e.Double("attack", fallback.Attack, 0, 10), e.Double("decay", fallback.Decay, 0, 30),
            e.Double("sustain", fallback.Sustain, 0, 1), e.Double("release", fallback.Release, 0, 30));
        e.Done("env");
        return env;
    }

    /// <summary>Reads a voice's own keys; a layer map also carries the layer's keys, which the caller reads.</summary>
    static Voice ReadVoice(YamlMap m, bool layer = false)
    {
        string type = m.String("type", "");
        Voice v;
        switch (type)
        {
            case "tone":
                {
                    var t = new ToneVoice
                    {
                        Wave = m.Enum("wave", Wave.Sine, ("sine", Wave.Sine), ("triangle", Wave.Triangle),
                            ("square", Wave.Square), ("saw", Wave.Saw)),
                        To = m.OptFreq("to"),
                        Bend = m.Double("bend", 0, -48, 48),
                        Glide = m.OptDouble("glide", 0.001, 60),
                        LinearSweep = m.Enum("curve", false, ("exp", false), ("linear", true)),
                        Env = ReadEnv(m, Envelope.Default),
                        Lowpass = m.OptDouble("lowpass", 20, 20000),
                        Harmonics = m.OptNumbers("harmonics") ?? [1],
                    };
                    // Without the block the voice keeps its own vibrato values. With it, missing
                    // keys take the numbers given here.
                    if (m.OptMap("vibrato") is { } vm)
                    {
                        t.VibratoRate = vm.Double("rate", 5.5, 0.1, 40);
                        t.VibratoDepth = vm.Double("depth", 0.3, 0, 12);
                        t.VibratoDelay = vm.Double("delay", 0.1, 0, 10);
                        vm.Done("vibrato");
                    }
                    v = t;
                    break;
                }
            case "noise":
                v = new NoiseVoice
                {
                    Color = ReadColor(m),
                    Filter = ReadFilter(m, FilterKind.None),
                    Cutoff = m.Double("cutoff", 2000, 10, 20000),
                    CutoffTo = m.OptDouble("cutoffTo", 10, 20000),
                    Q = m.Double("q", 0.707, 0.1, 100),
                    Env = ReadEnv(m, Envelope.Default),
                };
                break;
            case "drum":
                v = new DrumVoice
                {
                    Drop = m.Double("drop", 1.8, 1, 8),
                    DropTime = m.Double("dropTime", 0.04, 0.001, 1),
                    Decay = m.Double("decay", 0.5, 0.01, 10),
                    Overtone = m.Double("overtone", 0.3, 0, 2),
                    Noise = m.Double("noise", 0.3, 0, 2),
                    NoiseCutoff = m.Double("noiseCutoff", 1200, 50, 20000),
                    Drive = m.Double("drive", 0.5, 0, 10),
                };
                break;
            case "pluck":
                v = new PluckVoice
                {
                    Decay = m.Double("decay", 1.2, 0.05, 20),
                    Brightness = m.Double("brightness", 0.7, 0, 1),
                    Buzz = m.Double("buzz", 0.2, 0, 2),
                    Pick = m.Double("pick", 0.3, 0, 2),
                    Body = m.Double("body", 0.3, 0, 2),
                    BendDown = m.Double("bendDown", 0.15, -12, 12),
                    Mute = m.Bool("mute", true),
                };
                break;
            case "flute":
                {
                    var f = new FluteVoice
                    {
                        Breath = m.Double("breath", 0.25, 0, 2),
                        Chiff = m.Double("chiff", 0.3, 0, 2),
                        Scoop = m.Double("scoop", 0.3, -12, 12),
                    };
                    // The flute is created first so that its own envelope, harmonics and vibrato
                    // can be the fallbacks, unlike the tone voice, which falls back to
                    // Envelope.Default.
                    f.Env = ReadEnv(m, f.Env);
                    f.Harmonics = m.OptNumbers("harmonics") ?? f.Harmonics;
                    if (m.OptMap("vibrato") is { } vm)
                    {
                        f.VibratoRate = vm.Double("rate", f.VibratoRate, 0.1, 40);
                        f.VibratoDepth = vm.Double("depth", f.VibratoDepth, 0, 12);
                        f.VibratoDelay = vm.Double("delay", f.VibratoDelay, 0, 10);
                        vm.Done("vibrato");
                    }
                    v = f;
                    break;
                }
            case "modal":
                v = new ModalVoice
                {
                    Partials = m.OptRows("partials", 3) ?? [[1, 1, 0.3]],
                    Strike = m.Double("strike", 0.2, 0, 4),
                    StrikeDecay = m.Double("strikeDecay", 0.01, 0.0005, 1),
                    StrikeFreq = m.OptDouble("strikeFreq", 20, 20000),
                };
                break;
            case "chirp":
                v = new ChirpVoice
                {
                    Q = m.Double("q", 30, 0.5, 200),
                    Pulses = m.Int("pulses", 3, 1, 1000),
                    PulseRate = m.Double("pulseRate", 18, 0.5, 200),
                    Duty = m.Double("duty", 0.5, 0.05, 1),
                    Rise = m.Double("rise", 0, -24, 24),
                    Trill = m.Bool("trill", false),
                };
                break;
            default:
                {
                    string msg = $"'type' should be one of tone, noise, drum, pluck, flute, modal, chirp{(layer ? ", scatter, bed" : "")}";
                    // Points at the 'type' key if it was written, else at the map as a whole.
                    // Scatter and bed are offered just for layer maps, since ReadLayer handles
                    // them and a nested voice cannot be either.
                    throw m.Has("type") ? m.Error(m.Node("type")!, msg) : m.Error(msg);
                }
        }
        // Pitch and hold for layers (and kit pieces); a track's notes give their own.
        if (m.OptFreq("freq") is { } hz) v.Freq = hz;
        v.Hold = m.Double("duration", v.Hold, 0, 600);
        // A layer's map still has keys that ReadLayer must read, so closing it here would come too
        // early.
        if (!layer) m.Done($"a {type} voice");
        return v;
    }
}
