using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Render;

/// <summary>Where new particles start, around the effect's position.</summary>
public enum ParticleShape { Point, Sphere, Box }

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Simple CPU particles in world space, simulated in <see cref="Component.Update"/> with the
/// runtime's random source (a seed repeats the same effect). Emission runs along the
/// transform's <see cref="EmitAxis"/> within a cone of <see cref="Spread"/> degrees. No
/// allocation per frame: the pool is sized by <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    Particle[] _pool = new Particle[100];
    int _count;
    float _emitDebt;
    float _playTime;
    bool _playing;
    bool _autoPlayPending;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Extra random lifetime, 0..this seconds.</summary>
    public float LifetimeVariance { get; set; }

    public float StartSpeed { get; set; } = 1f;

    /// <summary>Extra random speed, 0..this.</summary>
    public float SpeedVariance { get; set; }

    /// <summary>Half-angle, in degrees, of the emission cone around <see cref="EmitAxis"/>.</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Local direction of emission; up by default.</summary>
    public Vector3 EmitAxis { get; set; } = Vector3.UnitY;

    /// <summary>Acceleration applied to every particle (world units / s²).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second (0 none).</summary>
    public float Drag { get; set; }

    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public ParticleShape Shape { get; set; } = ParticleShape.Point;

    /// <summary>Radius of the sphere shape.</summary>
    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>Full size of the box shape (local axes).</summary>
    public Vector3 ShapeSize { get; set; } = Vector3.One;

    /// <summary>Starts playing at the first update after each enable (so it can be turned off right after AddComponent).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Emits for ever; otherwise emission stops after <see cref="Duration"/> seconds.</summary>
    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 5f;

    /// <summary>Layer 0..31 for camera culling masks.</summary>
    public int Layer { get; set; }

    /// <summary>Most particles alive at once; changing it clears the effect.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int v = Math.Max(0, value);
            if (v == _pool.Length) return;
            _pool = new Particle[v];
            _count = 0;
        }
    }

    /// <summary>Whether emission is running.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing, or particles are still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next update).</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    /// <summary>Starts (or restarts) emission.</summary>
    public void Play()
    {
        _autoPlayPending = false;
        _playing = true;
        _playTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        _autoPlayPending = false;
        _playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as there is room for).</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count && _count < _pool.Length; i++) Emit();
    }

    protected internal override void OnEnable()
    {
        Runtime.Render.Add(this);
        _autoPlayPending = true;
    }

    protected internal override void OnDisable() => Runtime.Render.Remove(this);
    protected internal override void OnDestroy() => Runtime.Render.Remove(this);

    protected internal override void Update()
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnEnable && !_playing) Play();
        }
        Simulate(Runtime.Clock.DeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            float t = p.NormalizedAge;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }

        if (!_playing) return;
        float emitTime = dt;
        if (!Loop)
        {
            float left = Duration - _playTime;
            if (left <= 0f) { _playing = false; return; }
            emitTime = MathF.Min(dt, left);
        }
        _playTime += dt;
        _emitDebt += MathF.Max(0f, EmissionRate) * emitTime;
        while (_emitDebt >= 1f - 1e-4f) // float sums of rate × dt fall just short of whole numbers
        {
            _emitDebt -= 1f;
            if (_count < _pool.Length) Emit();
        }
        if (!Loop && _playTime >= Duration - 1e-6f) _playing = false;
    }

    void Emit()
    {
        var rnd = Runtime.Random;
        var rot = Transform.Rotation;
        var origin = Transform.Position;
        var offset = Shape switch
        {
            ParticleShape.Sphere => InsideUnitSphere(rnd) * ShapeRadius,
            ParticleShape.Box => new Vector3(rnd.Range(-0.5f, 0.5f) * ShapeSize.X, rnd.Range(-0.5f, 0.5f) * ShapeSize.Y, rnd.Range(-0.5f, 0.5f) * ShapeSize.Z),
            _ => Vector3.Zero,
        };
        var axis = EmitAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(EmitAxis) : Vector3.UnitY;
        var dir = Vector3.Transform(ConeDirection(rnd, axis, Spread), rot);
        float speed = StartSpeed + (SpeedVariance > 0f ? rnd.Range(0f, SpeedVariance) : 0f);
        ref var p = ref _pool[_count++];
        p.Position = origin + Vector3.Transform(offset, rot);
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Lifetime + (LifetimeVariance > 0f ? rnd.Range(0f, LifetimeVariance) : 0f));
        p.Size = StartSize;
        p.Color = StartColor;
    }

    static Vector3 InsideUnitSphere(GameRandom rnd)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    // A uniform direction within the cone of half-angle degrees about the axis.
    static Vector3 ConeDirection(GameRandom rnd, Vector3 axis, float halfAngleDegrees)
    {
        float half = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f;
        float cosT = 1f - rnd.Value() * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = rnd.Value() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
    }
}
