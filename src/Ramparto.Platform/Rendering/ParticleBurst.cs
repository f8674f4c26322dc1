using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A one-shot burst of round particles (an impact effect): each flies off with its own speed and
/// direction, falls with <see cref="Gravity"/>, and shrinks and fades over its lifetime. Particles live
/// in world space, so moving the object afterwards does not drag them along. The spread is drawn from
/// the engine's random source, so a seeded run repeats exactly.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private Particle[] _particles = [];
    private int _alive;

    public int Count { get; set; } = 16;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 6f;
    public float MinLifetime { get; set; } = 0.4f;
    public float MaxLifetime { get; set; } = 0.8f;

    /// <summary>Centre of the spread, degrees counter-clockwise from +x.</summary>
    public float DirectionDegrees { get; set; } = 90f;

    /// <summary>Full angle of the spread; 360 throws particles every way.</summary>
    public float SpreadDegrees { get; set; } = 360f;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Bursts when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    /// <summary>Position of live particle <paramref name="index"/>.</summary>
    public Vector2 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)_alive) throw new ArgumentOutOfRangeException(nameof(index));
        return _particles[index].Position;
    }

    /// <summary>Replaces any live particles with a fresh burst at the object's position.</summary>
    public void Play()
    {
        var count = Math.Max(0, Count);
        if (_particles.Length < count) _particles = new Particle[count];
        var random = Engine.Random;
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var angle = (DirectionDegrees + (random.NextSingle() - 0.5f) * SpreadDegrees) * MathF.PI / 180f;
            var speed = MinSpeed + (MaxSpeed - MinSpeed) * random.NextSingle();
            var life = MinLifetime + (MaxLifetime - MinLifetime) * random.NextSingle();
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Math.Max(life, 1e-3f),
            };
        }
        _alive = count;
    }

    public void Stop() => _alive = 0;

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var gravity = Gravity;
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter on screen, so the last live particle fills the gap.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    protected internal override void Draw(RenderContext context)
    {
        for (var i = 0; i < _alive; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var size = StartSize + (EndSize - StartSize) * t;
            var color = Color.Lerp(StartColor, EndColor, t) * Color;
            if (size <= 0f || color.A == 0) continue;
            context.Graphics.FillCircle(context.ToScreen(p.Position), size * 0.5f * context.PixelsPerUnit, color);
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }
}
