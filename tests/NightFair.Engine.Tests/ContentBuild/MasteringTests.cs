using NightFair.ContentBuild.Audio;

namespace NightFair.Engine.Tests.ContentBuild;

public sealed class MasteringTests
{
    const int Sr = 44100;

    static float[] Make(double seconds, Func<double, double> f) =>
        Enumerable.Range(0, (int)(seconds * Sr)).Select(i => (float)f(i / (double)Sr)).ToArray();

    static readonly Rng Noise = new(7);

    public static TheoryData<string> Signals => new() { "quiet sine", "loud sine", "noise burst", "click then hum", "clacks" };

    static float[] Signal(string name) => name switch
    {
        "quiet sine" => Make(0.3, t => 0.01 * Math.Sin(2 * Math.PI * 440 * t) * Math.Min(1, t / 0.005) * Math.Min(1, (0.3 - t) / 0.01)),
        "loud sine" => Make(0.3, t => 3.0 * Math.Sin(2 * Math.PI * 880 * t) * Math.Min(1, t / 0.005) * Math.Min(1, (0.3 - t) / 0.01)),
        "noise burst" => Make(0.2, t => Noise.Bipolar() * Math.Exp(-t / 0.03)),
        "click then hum" => Make(0.5, t => (t < 0.001 ? 1.0 : 0) + 0.02 * Math.Sin(2 * Math.PI * 220 * t)),
        "clacks" => Make(0.3, t => Noise.Bipolar() * Math.Exp(-(t % 0.1) / 0.003)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void One_shots_reach_the_target_loudness_without_passing_the_ceiling(string signal)
    {
        var mastered = Mastering.Master(new RenderedSound([Signal(signal)], Loop: false), -20);
        Assert.True(Loudness.Peak(mastered.Channels) <= Mastering.Ceiling + 1e-6);
        // Spiky signals can only reach the target by limiting, which costs a little; within a dB is the aim.
        Assert.InRange(Loudness.ShortTermMax(mastered.Channels), -21.0, -19.0);
        Assert.Equal(0f, mastered.Channels[0][0]);
        Assert.Equal(0f, mastered.Channels[0][^1]);
    }

    [Fact]
    public void Limiting_a_loop_keeps_its_seam_continuous()
    {
        // A loop whose loudest moment straddles the loop point: the gain there must be the same on both sides.
        int n = Sr;
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sr;
            double burst = i < 200 || i > n - 200 ? 1.0 : 0.05;
            x[i] = (float)(burst * Math.Sin(2 * Math.PI * 441 * t)); // 441 Hz: a whole number of cycles in 1 s
        }
        var mastered = Mastering.Master(new RenderedSound([x], Loop: true), -14);
        var y = mastered.Channels[0];
        Assert.True(Loudness.Peak(mastered.Channels) <= Mastering.Ceiling + 1e-6);
        double seam = Math.Abs(y[0] - y[n - 1]);
        double step = Math.Abs(y[n - 1] - y[n - 2]);
        Assert.True(seam < step * 1.5 + 1e-3, $"seam step {seam}, the step before it {step}");
    }

    [Fact]
    public void Short_term_loudness_follows_the_loudest_50_ms()
    {
        // A long quiet tail must not pull an effect's measured level down.
        var tone = Make(0.05, t => 0.5 * Math.Sin(2 * Math.PI * 1000 * t));
        var withTail = tone.Concat(Make(2, t => 0.001 * Math.Sin(2 * Math.PI * 1000 * t))).ToArray();
        Assert.Equal(Loudness.ShortTermMax([tone]), Loudness.ShortTermMax([withTail]), 0.5);
        // And a sine at 0.5 (-9 dB mean square at 1 kHz, where the weighting is near flat) reads about there.
        Assert.InRange(Loudness.ShortTermMax([tone]), -9.5, -8);
    }

    [Fact]
    public void Wav_round_trips_and_rounds_to_16_bits()
    {
        float[][] ch = [[0f, 0.5f, -0.5f, 1f, -1f, 1.5f], [0.25f, 0f, 0f, 0f, 0f, 0f]];
        var pcm = Wav.Decode(Wav.Encode(ch));
        Assert.Equal((44100, 2, 16, 6), (pcm.SampleRate, pcm.Channels, pcm.BitsPerSample, pcm.Frames));
        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767], pcm.Samples[0].Select(s => (int)s));
        Assert.Equal(8192, pcm.Samples[1][0]);
    }
}
