using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>
/// Simple sprite particles: <see cref="Emit"/> bursts, <see cref="Play"/> emits <see cref="rate"/> a
/// second until <see cref="Stop"/>. Each particle flies from the emitter's position with a speed
/// and direction drawn from the ranges, falls with <see cref="gravity"/>, and blends from the start
/// to the end size and colour over its lifetime (so it can fade out). Without a sprite a particle
/// is a soft round dot. Particles stay where they were emitted when the emitter moves.
/// </summary>
public sealed class ParticleEmitter : Widget, IUiAnimated
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
    }

    public string spriteName = "";
    public int maxParticles = 200;
    /// <summary>Particles a second while playing.</summary>
    public float rate = 20f;
    public float lifetime = 1f;
    /// <summary>Up to this share of the lifetime is taken off or added at random.</summary>
    public float lifetimeVariance = 0.2f;
    public float speedMin = 60f, speedMax = 160f;
    /// <summary>Direction in degrees (0 right, 90 up) and the spread around it.</summary>
    public float angle = 90f, spread = 360f;
    public Vector2 gravity = new(0, -200f);
    public float startSize = 16f, endSize = 4f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Turning speed range of a particle's sprite, degrees a second.</summary>
    public float spinMax;
    public bool playOnEnable;
    public bool ignoreTimeScale;
    public int seed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _accumulator;
    bool _playing;
    Random _random = new(1);

    public bool isPlaying => _playing;
    public int particleCount => _count;

    protected internal override void Awake() => _random = seed != 0 ? new Random(seed) : new Random();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UiSystem.Ensure().Register(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        UiSystem.Current?.Unregister(this);
    }

    public void Play() => _playing = true;
    public void Stop() => _playing = false;
    public void Clear() => _count = 0;

    /// <summary>Adds n particles now (as many as there is room for).</summary>
    public void Emit(int n)
    {
        if (_particles.Length != maxParticles) Array.Resize(ref _particles, Math.Max(0, maxParticles));
        var origin = transform.position;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            float a = (angle + ((float)_random.NextDouble() - 0.5f) * spread) * (MathF.PI / 180f);
            float speed = speedMin + (float)_random.NextDouble() * (speedMax - speedMin);
            float life = lifetime * (1f + ((float)_random.NextDouble() * 2f - 1f) * lifetimeVariance);
            _particles[_count++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
                Life = Math.Max(0.01f, life),
                Spin = ((float)_random.NextDouble() * 2f - 1f) * spinMax,
            };
        }
    }

    void IUiAnimated.Advance(float dt, float udt)
    {
        float d = ignoreTimeScale ? udt : dt;
        if (_playing && rate > 0)
        {
            _accumulator += d * rate;
            int n = (int)_accumulator;
            if (n > 0) { _accumulator -= n; Emit(n); }
        }
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += d;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * d;
            p.Position += p.Velocity * d;
            p.Rotation += p.Spin * d;
            i++;
        }
    }

    internal override void Fill(UiBatch b)
    {
        if (_count == 0) return;
        var tex = string.IsNullOrEmpty(spriteName) ? null : TextureLibrary.Get(spriteName);
        var baseTint = b.WidgetColor;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = startSize + (endSize - startSize) * t;
            var c = Color.LerpUnclamped(startColor, endColor, t);
            var tint = new Color(c.r * baseTint.r, c.g * baseTint.g, c.b * baseTint.b, c.a * baseTint.a);
            if (tex is null) b.RectWorld(p.Position, size, size, size / 2f, tint);
            else b.QuadWorld(tex, new RectF(0, 0, tex.Width, tex.Height), p.Position, size, size * tex.Height / Math.Max(1, tex.Width), p.Rotation, tint);
        }
    }
}
