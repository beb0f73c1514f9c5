using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>One live particle, in world units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>The colour for this frame, between the emitter's start and end colours by age.</summary>
    public Color Color;
}

/// <summary>
/// Bursts of small squares thrown from the entity's position: <see cref="Play"/> emits <see cref="Count"/>
/// particles with speeds between <see cref="SpeedMin"/> and <see cref="SpeedMax"/> in a cone of
/// <see cref="Spread"/> degrees about <see cref="Direction"/> (360 gives a circle). Particles live in world
/// space and are simulated here every frame; the backend draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _live;
    private Rect _bounds;

    public ParticleEmitter() { SortingLayer = 30; }

    public int Count { get; set; } = 12;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Centre of the cone in degrees, counter-clockwise from +x (90 is up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Width of the cone in degrees; 360 throws in every direction.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Acceleration in world units per second squared (bubbles rise with a positive y).</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public float Lifetime { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Side of each square in world units.</summary>
    public float Size { get; set; } = 0.125f;
    /// <summary>A particle rising above this world height is gone (bubbles end at the water's surface; one thrown down from above it lives on).</summary>
    public float Ceiling { get; set; } = float.PositiveInfinity;
    /// <summary>Drawn for each particle, tinted by its colour, in place of a plain square (optional).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The live particles, packed at the front.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _live);
    public int LiveCount => _live;
    public bool IsPlaying => _live > 0;

    public override Rect Bounds
    {
        get
        {
            if (_live > 0) return _bounds;
            var p = Transform.Position;
            return new Rect(p.X, p.Y, 0, 0);
        }
    }

    /// <summary>Plays one burst (a start plays a burst).</summary>
    public void Start() => Play();

    /// <summary>Emits a burst of <see cref="Count"/> particles; bursts add up while earlier ones still live.</summary>
    public void Play()
    {
        int count = Math.Max(0, Count);
        if (count == 0 || Lifetime <= 0) return;
        if (_particles.Length < _live + count) Array.Resize(ref _particles, _live + count);
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        var rng = Runtime.Random;
        float lo = MathF.Min(SpeedMin, SpeedMax), hi = MathF.Max(SpeedMin, SpeedMax);
        for (int i = 0; i < count; i++)
        {
            float angle = (Direction + (rng.NextSingle() - 0.5f) * Spread) * (MathF.PI / 180f);
            float speed = lo + (hi - lo) * rng.NextSingle();
            _particles[_live++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Lifetime,
                Color = StartColor,
            };
        }
        UpdateBounds();
    }

    /// <summary>Removes every live particle.</summary>
    public void Stop() => _live = 0;

    protected internal override void EveryFrame() => Simulate(Time.FrameTime);

    // A pooled entity comes back without the particles it left behind.
    protected internal override void OnDisabled() { base.OnDisabled(); _live = 0; }

    internal void Simulate(float dt)
    {
        if (_live == 0) return;
        var g = Gravity;
        for (int i = 0; i < _live;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime || (p.Position.Y > Ceiling && p.Velocity.Y > 0f))
            {
                _particles[i] = _particles[--_live];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
            i++;
        }
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        if (_live == 0) return;
        float half = Size / 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _live; i++)
        {
            var q = _particles[i].Position;
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        _bounds = new Rect(x0 - half, y0 - half, x1 - x0 + Size, y1 - y0 + Size);
    }
}
