namespace NightFair.ContentBuild.Audio;

/// <summary>A parsed sound recipe: what the event table says about the sound, and how to render it.</summary>
internal sealed class Recipe
{
    public required string Name { get; init; }
    public required string Path { get; init; }

    /// <summary>"se" or "bgm": the bundle the clip goes into.</summary>
    public required string Bundle { get; init; }

    /// <summary>Audio toolkit category: "SE", "BGM" or "StBGM".</summary>
    public required string Category { get; init; }

    public double Volume { get; init; } = 1;
    public bool Loop { get; init; }
    public int Channels { get; init; } = 1;

    /// <summary>Target level in dB: short-term (50 ms) for effects, whole-clip for music.</summary>
    public double Loudness { get; init; }

    /// <summary>Highest peak in dBFS; null: the mastering's own ceiling.</summary>
    public double? Peak { get; init; }

    /// <summary>Explicit length in seconds (a loop's length when it has no bars).</summary>
    public double? Length { get; init; }

    public double Tempo { get; init; } = 120;
    public int BeatsPerBar { get; init; } = 4;
    public int Bars { get; init; }
    public Scale Scale { get; init; } = new(72, Scale.Modes["major"]);

    public List<Layer> Layers { get; } = [];
    public List<Track> Tracks { get; } = [];
    public ReverbParams? Reverb { get; init; }
    public EchoParams? Echo { get; init; }

    public double SecondsPerBeat => 60.0 / Tempo;

    /// <summary>The loop's exact length in samples (music) or the asked length (effects), if known up front.</summary>
    public int? FixedSamples
    {
        get
        {
            if (Bars > 0) return (int)Math.Round(Bars * BeatsPerBar * SecondsPerBeat * Synth.SampleRate);
            if (Length is { } s) return (int)Math.Round(s * Synth.SampleRate);
            return null;
        }
    }
}

internal abstract class Layer
{
    public double Gain = 1;
    public double Pan;
    public double ReverbSend;
    public double EchoSend;
    public int Line;
}

/// <summary>One voice at a time offset, optionally repeated (drips, a double knock).</summary>
internal sealed class VoiceLayer : Layer
{
    public required Voice Voice;
    public double At;
    public int Repeat = 1;
    public double Every = 0.1;
    public double RepeatGain = 1;    // gain multiplier per repeat
    public double RepeatPitch;       // semitones per repeat
}

/// <summary>Many copies of a voice at random times, pans, levels and pitches (insects, bubbles).</summary>
internal sealed class ScatterLayer : Layer
{
    public required Voice Voice;
    public double Every = 1;
    public double Jitter = 0.5;
    public double From;
    public double? Until;
    public double PanMin, PanMax;
    public double GainMin = 1, GainMax = 1;
    public double PitchJitter;
    public double HoldMin = 0.1, HoldMax = 0.1;
    public string Seed = "";
}

/// <summary>A steady noise bed for the whole clip (night air); seamless when the clip loops.</summary>
internal sealed class BedLayer : Layer
{
    public NoiseColor Color = NoiseColor.Pink;
    public FilterKind Filter = FilterKind.Lowpass;
    public double Cutoff = 800;
    public double Q = 0.707;
    public int SwayCycles;           // slow level swells per clip, a whole number so loops stay seamless
    public double SwayDepth;
    public double Width = 1;         // 0: the same noise on both sides, 1: independent sides
}

/// <summary>A sequenced part: a voice (or a kit of voices) playing a note string in steps of a beat.</summary>
internal sealed class Track
{
    public string Name = "";
    public Voice? Instrument;
    public Dictionary<string, Voice>? Kit;
    public string Notes = "";
    public int NotesLine;
    public double Step = 0.5;
    public int Octave;
    public double Start;
    public bool Repeat;
    public int Times;               // play the notes this many times (0: once, or to the end with Repeat)
    public double Gain = 1;
    public double Pan;
    public double ReverbSend;
    public double EchoSend;
    public double Legato = 0.9;
    public double HumanTime = 0.004;
    public double HumanVelocity = 0.08;
    public double Swing;
}
