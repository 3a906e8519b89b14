using System.Numerics;

namespace BusRoute.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? MathF.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>
/// A particle effect (smoke, spray, sparks, confetti): emits from its object along its local
/// <see cref="Direction"/> in a cone, moves the particles with gravity and drag and lets them die at
/// the end of their life. Simulated in game time in the per-frame step with the host's seeded
/// randomness; the desktop draws the particles as camera-facing soft quads.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    readonly List<Particle> _particles = new();
    float _emitDebt;
    float _playTime;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    public int Burst { get; set; }
    /// <summary>Seconds a particle lives, give or take <see cref="LifetimeVariation"/> (a fraction).</summary>
    public float Lifetime { get; set; } = 1.5f;
    public float LifetimeVariation { get; set; } = 0.2f;
    /// <summary>Start speed in metres per second, give or take <see cref="SpeedVariation"/> (a fraction).</summary>
    public float Speed { get; set; } = 2f;
    public float SpeedVariation { get; set; } = 0.25f;
    /// <summary>Emission direction in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone, degrees (180 = every direction).</summary>
    public float SpreadAngle { get; set; } = 20f;
    /// <summary>Particles are born anywhere within this radius of the object.</summary>
    public float EmitRadius { get; set; }
    /// <summary>Side of a particle quad at birth and at death, metres.</summary>
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.6f;
    /// <summary>Colour at birth and at death (alpha fades with it).</summary>
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);
    /// <summary>World acceleration, metres per second squared (e.g. (0, -9.8, 0) for sparks).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Keeps emitting until stopped; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public int MaxParticles { get; set; } = 400;
    /// <summary>Starts playing whenever its object is shown.</summary>
    public bool PlayOnShow { get; set; } = true;
    /// <summary>Light adds up (sparks, glints) instead of covering (smoke).</summary>
    public bool Additive { get; set; }

    /// <summary>True while emitting (particles may still be alive after it ends).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsAlive => IsPlaying || _particles.Count > 0;
    public int AliveCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        IsPlaying = true;
        // room for every particle it may hold, once, instead of growing while it plays
        _particles.EnsureCapacity(MaxParticles);
        _playTime = 0;
        _emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _emitDebt = 0;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits a number of particles now (within <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        if (Object == null) return;
        var rot = Object.Rotation;
        var origin = Object.Position;
        var dir = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Transform(Direction, rot)) : Vector3.UnitY;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var rnd = Host.Random;
            var p = new Particle
            {
                Position = origin + (EmitRadius > 0 ? InsideSphere(rnd) * EmitRadius : Vector3.Zero),
                Velocity = ConeDirection(rnd, dir, SpreadAngle) * Speed * (1f + SpeedVariation * rnd.Range(-1f, 1f)),
                Lifetime = MathF.Max(0.01f, Lifetime * (1f + LifetimeVariation * rnd.Range(-1f, 1f))),
            };
            _particles.Add(p);
        }
    }

    public Rgba ColorAt(float life)
    {
        life = MathUtil.Clamp01(life);
        return new Rgba(MathUtil.Lerp(StartColor.R, EndColor.R, life), MathUtil.Lerp(StartColor.G, EndColor.G, life),
            MathUtil.Lerp(StartColor.B, EndColor.B, life), MathUtil.Lerp(StartColor.A, EndColor.A, life));
    }

    public float SizeAt(float life) => MathUtil.Lerp(StartSize, EndSize, MathUtil.Clamp01(life));

    protected internal override void OnShown()
    {
        if (PlayOnShow) Play();
    }

    protected internal override void OnHidden()
    {
        IsPlaying = false;
        _particles.Clear();
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves the effect on by some game seconds: ages, moves and emits.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        float drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!IsPlaying) return;
        _playTime += dt;
        if (!Loop && _playTime >= Duration)
        {
            IsPlaying = false;
            return;
        }
        _emitDebt += EmissionRate * dt;
        // the small allowance keeps a steady rate exact despite float sums
        int n = (int)(_emitDebt + 1e-4f);
        if (n > 0)
        {
            _emitDebt -= n;
            Emit(n);
        }
    }

    static Vector3 InsideSphere(GameRandom rnd)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    static Vector3 ConeDirection(GameRandom rnd, Vector3 axis, float halfAngleDeg)
    {
        float cosMax = MathF.Cos(MathF.Min(180f, MathF.Max(0f, halfAngleDeg)) * MathUtil.Deg2Rad);
        float z = MathUtil.Lerp(1f, cosMax, rnd.Value);
        float phi = rnd.Value * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        // a frame whose z is the axis
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(t, axis));
        var y = Vector3.Cross(axis, x);
        return x * local.X + y * local.Y + axis * local.Z;
    }
}
