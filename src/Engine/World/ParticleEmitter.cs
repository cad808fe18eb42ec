using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Rendering;

namespace Empire.Engine.World;

public enum ParticleShape
{
    /// <summary>Square quads (or the sprite, when one is set).</summary>
    Quad,
    Circle,
}

/// <summary>
/// A small particle effect: particles are emitted at a rate and in bursts from the object's
/// position (within <see cref="SpawnRadius"/>), fly in a cone around <see cref="Direction"/>,
/// fall with <see cref="Gravity"/>, and blend size and colour from start to end over their life.
/// Particles live in world space unless <see cref="LocalSpace"/> is set (then they move with the
/// object). The buffer is allocated once for <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleEmitter : Renderer2D
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float SizeScale;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitAccumulator;
    private float _playTime;
    private bool _burstDone;
    private Random _random = new(GameRandom.Current.Next());

    /// <summary>Start playing when the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Keep emitting for ever; otherwise stop after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once when play starts (and every round when looping).</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 100;
    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 1f;
    /// <summary>Central emission direction, degrees counter-clockwise from +x (90 is up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full opening angle of the emission cone in degrees (360: all around).</summary>
    public float Spread { get; set; } = 30f;
    public float SpawnRadius { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    /// <summary>Random size factor in [1 − v, 1 + v] per particle.</summary>
    public float SizeVariation { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public Sprite? Sprite { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Quad;
    public bool LocalSpace { get; set; }

    public bool IsPlaying { get; private set; }
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => IsPlaying || _count > 0;
    public int ParticleCount => _count;

    /// <summary>Seeds the random source, for repeatable effects.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        EnsureBuffer();
        IsPlaying = true;
        _playTime = 0;
        _emitAccumulator = 0;
        _burstDone = false;
        if (Burst > 0 && IsActiveAndEnabled)
        {
            Emit(Burst);
            _burstDone = true;
        }
    }

    /// <summary>Stops emitting; the particles in flight finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var origin = LocalSpace ? Vector2.Zero : Origin();
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var angle = (Direction + (NextFloat() - 0.5f) * Spread) * MathF.PI / 180f;
            var speed = Lerp(MinSpeed, MaxSpeed, NextFloat());
            var spawn = SpawnRadius > 0 ? RandomInCircle() * SpawnRadius : Vector2.Zero;
            p.Position = origin + spawn;
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.Age = 0;
            p.Life = Math.Max(1e-3f, Lerp(MinLifetime, MaxLifetime, NextFloat()));
            p.SizeScale = 1f + (NextFloat() * 2f - 1f) * SizeVariation;
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        _count = 0;
    }

    protected override void Update()
    {
        var dt = GameHost.Current?.Time.DeltaTime ?? 0f;
        Simulate(dt);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame does this in the update phase).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsPlaying)
        {
            _playTime += dt;
            var emitting = Looping || _playTime <= Duration;
            if (Looping && Duration > 0 && _playTime >= Duration)
            {
                _playTime -= Duration;
                if (Burst > 0) _burstDone = false;
            }
            if (emitting)
            {
                if (!_burstDone && Burst > 0)
                {
                    Emit(Burst);
                    _burstDone = true;
                }
                _emitAccumulator += RateOverTime * dt;
                var n = (int)_emitAccumulator;
                if (n > 0)
                {
                    _emitAccumulator -= n;
                    Emit(n);
                }
            }
            else
            {
                IsPlaying = false;
            }
        }
        var gravity = Gravity * dt;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        if (_count == 0) return;
        var offset = LocalSpace ? Origin() : Vector2.Zero;
        var ppu = view.PixelsPerUnit;
        var sprite = Sprite;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Life;
            var color = Color.Lerp(StartColor, EndColor, t);
            if (color.A <= 0f) continue;
            var size = Lerp(StartSize, EndSize, t) * p.SizeScale * ppu;
            if (size <= 0f) continue;
            var at = view.ToWindow(p.Position + offset);
            if (!view.Overlaps(at, size)) continue;
            if (Shape == ParticleShape.Circle && sprite == null)
            {
                ref var c = ref list.Add(DrawKind.Circle);
                c.Position = at;
                c.Radius = size / 2f;
                c.Color = color;
            }
            else
            {
                ref var c = ref list.Add(sprite != null ? DrawKind.Texture : DrawKind.Rect);
                c.Dest = new System.Drawing.RectangleF(at.X - size / 2f, at.Y - size / 2f, size, size);
                c.Origin = new Vector2(size / 2f, size / 2f);
                c.Color = color;
                if (sprite != null)
                {
                    c.Texture = sprite.Texture;
                    c.Source = sprite.Source;
                }
            }
        }
    }

    private Vector2 Origin()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private void EnsureBuffer()
    {
        var max = Math.Max(1, MaxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private float NextFloat() => (float)_random.NextDouble();

    private Vector2 RandomInCircle()
    {
        var angle = NextFloat() * MathF.PI * 2f;
        var r = MathF.Sqrt(NextFloat());
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
