using System.Numerics;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Controls;

/// <summary>
/// Small sprite particles thrown from the node's pivot (bursts and steady emission), moved on game time and drawn
/// as images in the node's space. Particles live in a fixed pool, so a running effect allocates nothing. The
/// random source is seeded, so an effect plays the same way on the same clock.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
        public float SizeFactor;
    }

    private Particle[] _particles = new Particle[64];
    private int _alive;
    private float _emitCarry;
    private float _elapsed;
    private Random _random;
    private int _seed = 1;

    public ParticleEmitter() => _random = new Random(_seed);

    /// <summary>Sprite of one particle (null = a solid square).</summary>
    public string? Sprite { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float StartSize { get; set; } = 24f;
    public float EndSize { get; set; } = 8f;

    /// <summary>Seconds a particle lives, ± <see cref="LifetimeVariance"/>.</summary>
    public float Lifetime { get; set; } = 1f;
    public float LifetimeVariance { get; set; }

    /// <summary>Launch speed in pixels per second, ± <see cref="SpeedVariance"/>.</summary>
    public float Speed { get; set; } = 300f;
    public float SpeedVariance { get; set; } = 100f;

    /// <summary>Launch direction in degrees (0 = right, -90 = up, y down) and the spread around it.</summary>
    public float Direction { get; set; } = -90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration in pixels per second squared (positive y falls).</summary>
    public Vector2 Gravity { get; set; } = new(0, 600);

    /// <summary>Maximum spin in degrees per second, either way.</summary>
    public float MaxSpin { get; set; } = 180f;

    /// <summary>Particles per second while playing; 0 = bursts only.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Particles thrown at once when <see cref="Play"/> starts.</summary>
    public int BurstCount { get; set; } = 30;

    /// <summary>Seconds of emission per play (0 = until stopped).</summary>
    public float Duration { get; set; }

    public bool PlayOnEnable { get; set; }

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            var n = System.Math.Max(1, value);
            if (n == _particles.Length)
                return;
            Array.Resize(ref _particles, n);
            _alive = System.Math.Min(_alive, n);
        }
    }

    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    /// <summary>Steady emission is on.</summary>
    public bool IsEmitting { get; private set; }

    public int AliveCount => _alive;

    /// <summary>Emitting, or particles still in the air.</summary>
    public bool IsAlive => IsEmitting || _alive > 0;

    /// <summary>
    /// Starts: one burst of <see cref="BurstCount"/>, then steady emission for <see cref="Duration"/> (none when
    /// <see cref="EmissionRate"/> is 0, so a burst-only effect ends once its particles have).
    /// </summary>
    public void Play()
    {
        IsEmitting = EmissionRate > 0;
        _elapsed = 0;
        _emitCarry = 0;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles in the air finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
            _alive = 0;
    }

    /// <summary>Throws particles now (as many as fit in the pool).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _alive < _particles.Length; i++)
        {
            var angle = (Direction + (_random.NextSingle() - 0.5f) * Spread) * (MathF.PI / 180f);
            var speed = Speed + (_random.NextSingle() * 2f - 1f) * SpeedVariance;
            _particles[_alive++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = MathF.Max(0.01f, Lifetime + (_random.NextSingle() * 2f - 1f) * LifetimeVariance),
                Rotation = _random.NextSingle() * 360f,
                Spin = (_random.NextSingle() * 2f - 1f) * MaxSpin,
                SizeFactor = 0.75f + _random.NextSingle() * 0.5f,
            };
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void Update() => Step(Loop.Time.DeltaTime);

    /// <summary>Advances the effect by dt seconds (the loop calls it each frame).</summary>
    internal void Step(float dt)
    {
        if (dt <= 0)
            return;
        if (IsEmitting)
        {
            _elapsed += dt;
            if (EmissionRate > 0)
            {
                _emitCarry += EmissionRate * dt;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (Duration > 0 && _elapsed >= Duration)
                IsEmitting = false;
        }
        var g = Gravity * dt;
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    protected internal override void Draw(IRenderer renderer, in DrawState state)
    {
        for (var i = 0; i < _alive; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Life;
            var size = (StartSize + (EndSize - StartSize) * t) * p.SizeFactor;
            if (size <= 0)
                continue;
            var color = state.Apply(Color.LerpUnclamped(StartColor, EndColor, t));
            if (color.A <= 0)
                continue;
            var m = Matrix3x2.CreateRotation(p.Rotation * (MathF.PI / 180f));
            m.M31 = p.Position.X;
            m.M32 = p.Position.Y;
            renderer.DrawImage(new ImageDraw
            {
                Node = state.Node,
                Transform = m * state.Transform,
                LocalRect = new RectF(-size * 0.5f, -size * 0.5f, size, size),
                Sprite = Sprite,
                Color = color,
                Fill = FillMethod.None,
                FillAmount = 1f,
                FillClockwise = true,
            });
        }
    }
}
