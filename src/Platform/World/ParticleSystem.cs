using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.World;

/// <summary>
/// A simple additive emitter: on <see cref="Play"/> it emits a burst, then <see cref="EmissionRate"/>
/// particles per second for <see cref="Duration"/> seconds (for ever when looping). Particles leave the
/// object's position in a cone around its forward axis, fall with <see cref="Gravity"/>, and fade and shrink
/// from the start to the end colour and size over their lifetime, in scaled time. Deterministic for a
/// given <see cref="Seed"/>. Main thread.
/// </summary>
public class ParticleSystem : Component
{
    private readonly List<LiveParticle> _live = new();
    private Random _random = new(1);
    private float _emitAccumulator;
    private float _playTime;

    public bool PlayOnAwake { get; set; }
    public bool Looping { get; set; }
    public float Duration { get; set; } = 1f;
    public float EmissionRate { get; set; } = 10f;
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 500;
    public float Lifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    public Gradient Colors { get; set; } = new(Color.White, Color.White.WithAlpha(0));

    /// <summary>Half-angle of the emission cone in degrees (180: every direction).</summary>
    public float SpreadAngle { get; set; } = 25f;

    public Vector3 Gravity { get; set; }
    public Texture2D? Texture { get; set; }
    public bool Additive { get; set; } = true;

    public int Seed
    {
        get;
        set
        {
            field = value;
            _random = new Random(value);
        }
    } = 1;

    /// <summary>True while emitting.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => IsEmitting || _live.Count > 0;

    public int ParticleCount => _live.Count;

    /// <summary>Starts emitting (with the burst); while already emitting it carries on.</summary>
    public void Play()
    {
        if (IsEmitting)
        {
            return;
        }

        IsEmitting = true;
        _playTime = 0;
        _emitAccumulator = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    public void Clear() => _live.Clear();

    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && _live.Count < MaxParticles; i++)
        {
            var direction = Vector3.Transform(RandomDirection(), rotation);
            _live.Add(new LiveParticle(origin, direction * StartSpeed, 0f));
        }
    }

    /// <summary>The live particles now, as drawn.</summary>
    public Particle[] Snapshot()
    {
        var result = new Particle[_live.Count];
        CopySnapshot(result);
        return result;
    }

    /// <summary>Writes the live particles as drawn into <paramref name="destination"/> (at least <see cref="ParticleCount"/> long).</summary>
    internal void CopySnapshot(Span<Particle> destination)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            var t = Lifetime > 0 ? p.Age / Lifetime : 1f;
            destination[i] = new Particle(p.Position, StartSize + (EndSize - StartSize) * t, Colors.Evaluate(t));
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnEnable() => WorldRegistry.Add(UiRuntime.Current.World.Particles, this);

    protected internal override void OnDisable() => UiRuntime.Current.World.Particles.Remove(this);

    protected internal override void Update() => Simulate(FrameLoop.Current?.Time.DeltaTime ?? 0f);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            var age = p.Age + dt;
            if (age >= Lifetime)
            {
                _live.RemoveAt(i);
                continue;
            }

            var velocity = p.Velocity + Gravity * dt;
            _live[i] = new LiveParticle(p.Position + velocity * dt, velocity, age);
        }

        if (!IsEmitting)
        {
            return;
        }

        _playTime += dt;
        _emitAccumulator += EmissionRate * dt;
        var whole = (int)_emitAccumulator;
        _emitAccumulator -= whole;
        Emit(whole);
        if (!Looping && _playTime >= Duration)
        {
            IsEmitting = false;
        }
    }

    private Vector3 RandomDirection()
    {
        var maxAngle = Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f;
        var cosMax = MathF.Cos(maxAngle);
        var z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        var phi = (float)_random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private readonly record struct LiveParticle(Vector3 Position, Vector3 Velocity, float Age);
}
