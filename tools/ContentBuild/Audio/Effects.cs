/*
 * Turns a mono send signal into stereo reverb or echo, writing only the wet signal over the output
 * arrays. Freeverb runs a predelay, then damped combs in parallel, then allpasses in series for
 * each side; Echo passes repeats between two delay lines. Both keep their buffers and filter state
 * between Process calls, so consecutive blocks continue one tail and an unrelated sound needs a
 * new instance. The Tail properties estimate the ring-out from the same feedback settings.
 */
namespace NightFair.ContentBuild.Audio;

internal sealed record ReverbParams(double Size, double Damping, double Width, double Predelay)
{
    /// <summary>Rough time for the tail to fall 60 dB, so one-shots leave room for it.</summary>
    public double Tail => 0.035 * 6.9 / -Math.Log(Freeverb.Feedback(Size)) + Predelay;
}

internal sealed record EchoParams(double Delay, double Feedback, double Lowpass)
{
    public double Tail => Delay * 6.9 / -Math.Log(Math.Clamp(Feedback, 0.01, 0.95)) + Delay;
}

/// <summary>A send effect fed with mono, returning stereo (both sides equal for a mono piece).</summary>
internal interface ISendEffect
{
    /// <summary>
    /// Both outputs must be at least as long as the input.
    /// </summary>
    void Process(float[] input, float[] outL, float[] outR);
}

/// <summary>The classic eight-comb, four-allpass room (public-domain design), stereo by a small delay spread.</summary>
internal sealed class Freeverb : ISendEffect
{
    static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllpassTuning = [556, 441, 341, 225];
    const int Spread = 23;

    readonly Comb[] _combL, _combR;
    readonly Allpass[] _apL, _apR;
    readonly float[] _pre;
    int _preIndex;
    readonly double _wet1, _wet2;

    /// <summary>
    /// Runs from 0.7 to 0.98; staying below 1 makes the combs decay and keeps the logarithm in Tail
    /// away from zero.
    /// </summary>
    public static double Feedback(double size) => Math.Clamp(size, 0, 1) * 0.28 + 0.7;

    public Freeverb(ReverbParams p)
    {
        double fb = Feedback(p.Size);
        double damp = Math.Clamp(p.Damping, 0, 1) * 0.4;
        _combL = CombTuning.Select(n => new Comb(n, fb, damp)).ToArray();
        _combR = CombTuning.Select(n => new Comb(n + Spread, fb, damp)).ToArray();
        _apL = AllpassTuning.Select(n => new Allpass(n)).ToArray();
        _apR = AllpassTuning.Select(n => new Allpass(n + Spread)).ToArray();
        _pre = new float[Math.Max(1, (int)(p.Predelay * Synth.SampleRate))];
        double width = Math.Clamp(p.Width, 0, 1);
        // Width 1 gives 3 and 0, keeping the sides apart; width 0 gives 1.5 and 1.5, so both
        // outputs are equal.
        _wet1 = 3 * (width / 2 + 0.5);
        _wet2 = 3 * ((1 - width) / 2);
    }

    public void Process(float[] input, float[] outL, float[] outR)
    {
        for (int i = 0; i < input.Length; i++)
        {
            // Reading before overwriting makes the delay the buffer's full length, at least one
            // sample.
            float x = _pre[_preIndex];
            _pre[_preIndex] = input[i];
            _preIndex = (_preIndex + 1) % _pre.Length;
            double inp = x * 0.015;
            double l = 0, r = 0;
            for (int c = 0; c < _combL.Length; c++)
            {
                l += _combL[c].Process(inp);
                r += _combR[c].Process(inp);
            }
            for (int a = 0; a < _apL.Length; a++)
            {
                l = _apL[a].Process(l);
                r = _apR[a].Process(r);
            }
            outL[i] = (float)(l * _wet1 + r * _wet2);
            outR[i] = (float)(r * _wet1 + l * _wet2);
        }
    }

    sealed class Comb(int size, double feedback, double damp)
    {
        readonly double[] _buf = new double[size];
        int _i;
        double _store;

        public double Process(double x)
        {
            double y = _buf[_i];
            // One-pole low-pass inside the loop: more damping makes high frequencies die sooner,
            // while steady levels still decay by the feedback alone.
            _store = y * (1 - damp) + _store * damp;
            _buf[_i] = x + _store * feedback;
            _i = (_i + 1) % _buf.Length;
            return y;
        }
    }

    sealed class Allpass(int size)
    {
        readonly double[] _buf = new double[size];
        int _i;

        public double Process(double x)
        {
            double b = _buf[_i];
            // An impulse of 1 comes out as -1 at once, then 1, 0.5, 0.25 at each buffer length.
            double y = -x + b;
            _buf[_i] = x + b * 0.5;
            _i = (_i + 1) % _buf.Length;
            return y;
        }
    }
}

/// <summary>A tape-like echo: each repeat a little darker; alternates sides in stereo.</summary>
internal sealed class Echo(EchoParams p) : ISendEffect
{
    readonly double[] _l = new double[Math.Max(1, (int)(p.Delay * Synth.SampleRate))];
    readonly double[] _r = new double[Math.Max(1, (int)(p.Delay * Synth.SampleRate))];
    int _i;
    /// <summary>
    /// Svf is a mutable struct, so making these readonly would filter copies and lose their state.
    /// </summary>
    Svf _lpL = new(p.Lowpass, 0.707), _lpR = new(p.Lowpass, 0.707);

    public void Process(float[] input, float[] outL, float[] outR)
    {
        double fb = Math.Clamp(p.Feedback, 0, 0.95);
        for (int n = 0; n < input.Length; n++)
        {
            double dl = _l[_i], dr = _r[_i];
            // Ping-pong: the left line feeds the right one, so repeats alternate.
            _l[_i] = input[n] + _lpR.Low(dr) * fb;
            _r[_i] = _lpL.Low(dl);
            _i = (_i + 1) % _l.Length;
            outL[n] = (float)dl;
            outR[n] = (float)dr;
        }
    }
}
