using System.Numerics;

namespace Velkar.Engine;

public enum SimulationSpace
{
    /// <summary>Particles move with the object (positions are in its local space).</summary>
    Local,
    /// <summary>Particles stay where they were born in the world (positions are world positions).</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, flying outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the local x–y plane, flying along +z within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> in the local x–z plane, flying outward along it.</summary>
    Circle,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Particles simulated on the CPU every frame with the game's random source (so runs repeat exactly).
/// Emission: <see cref="RateOverTime"/> per second and <see cref="Bursts"/> during each cycle of <see cref="Duration"/>
/// seconds, repeating when <see cref="Looping"/>. Each particle takes a lifetime, speed, size and colour from the start
/// ranges, its colour and size follow <see cref="ColorOverLifetime"/> and <see cref="SizeOverLifetime"/>, and gravity
/// pulls it down. At most <see cref="MaxParticles"/> live at once, in a pool allocated once.
/// The backend draws <see cref="Particles"/> as camera-facing quads with <see cref="Material"/> (a particles material;
/// its "_Ramp" texture, when set, colours them), positions in world space or, for <see cref="SimulationSpace.Local"/>,
/// through the object's <c>LocalToWorldMatrix</c>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = 5f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 1f;
    public ColorRange StartColor = Color.White;
    public Gradient? ColorOverLifetime;
    public Curve? SizeOverLifetime;
    /// <summary>Multiplies the pull of gravity (9.81 units/s² down); 0 for none.</summary>
    public float GravityModifier;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public int MaxParticles = 1000;
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = [];
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Half-angle in degrees of a cone shape.</summary>
    public float ConeAngle = 25f;
    public Material? Material;

    private Particle[] pool = [];
    private int count;
    private bool playing;
    private bool emitting;
    private float cycleTime;
    private float rateRemainder;
    private int nextBurst;

    /// <summary>Live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);
    public int ParticleCount => count;
    /// <summary>Between Play and Stop, and after a one-shot cycle until its last particle dies.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => playing || count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Starts emitting from the beginning of a cycle; particles already alive stay.</summary>
    public void Play()
    {
        Reserve();
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateRemainder = 0f;
        nextBurst = 0;
        EmitBurstsUpTo(0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once (as many as the pool has room for), playing or not.</summary>
    public void Emit(int n)
    {
        Reserve();
        for (int i = 0; i < n && count < pool.Length; i++) Spawn();
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!emitting) return;

        float start = cycleTime;
        float end = start + dt;
        float emitSpan = Looping ? dt : Math.Max(0f, Math.Min(end, Duration) - start);
        rateRemainder += RateOverTime * emitSpan;
        int fromRate = (int)rateRemainder;
        rateRemainder -= fromRate;
        if (fromRate > 0) Emit(fromRate);

        // Cross cycle ends: bursts of every cycle passed fire once each.
        while (end >= Duration && Duration > 0f)
        {
            EmitBurstsUpTo(Duration);
            if (!Looping)
            {
                emitting = false;
                cycleTime = Duration;
                return;
            }
            end -= Duration;
            nextBurst = 0;
            EmitBurstsUpTo(0f);
        }
        cycleTime = end;
        EmitBurstsUpTo(cycleTime);
    }

    private void Age(float dt)
    {
        var gravity = -Vector3.UnitY * (Gravity * GravityModifier);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            ApplyLifetime(ref p);
            i++;
        }
        if (playing && !emitting && count == 0) playing = false;
    }

    private void EmitBurstsUpTo(float t)
    {
        while (nextBurst < Bursts.Length && Bursts[nextBurst].Time <= t)
        {
            Emit(Bursts[nextBurst].Count);
            nextBurst++;
        }
    }

    private void Spawn()
    {
        var (position, direction) = SampleShape();
        if (SimulationSpace == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }
        ref var p = ref pool[count++];
        p.Position = position;
        p.Velocity = direction * StartSpeed.Sample();
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-4f, StartLifetime.Sample());
        p.StartSize = StartSize.Sample();
        p.StartColor = StartColor.Sample();
        ApplyLifetime(ref p);
    }

    private void ApplyLifetime(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(t);
        p.Color = ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
    }

    /// <summary>Birth point and flight direction in the object's local space.</summary>
    private (Vector3 position, Vector3 direction) SampleShape()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var p = Rng.InsideUnitSphere;
                var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitY;
                return (p * ShapeRadius, dir);
            }
            case ParticleShape.Circle:
            {
                var c = Rng.InsideUnitCircle;
                var p = new Vector3(c.X, 0f, c.Y);
                var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : Vector3.UnitX;
                return (p * ShapeRadius, dir);
            }
            default:
            {
                var c = Rng.InsideUnitCircle;
                float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathF.PI / 180f);
                var dir = Vector3.Normalize(new Vector3(c.X * spread, c.Y * spread, 1f));
                return (new Vector3(c.X * ShapeRadius, c.Y * ShapeRadius, 0f), dir);
            }
        }
    }

    /// <summary>Allocates the pool of <see cref="MaxParticles"/> now (it is otherwise made at the first play).</summary>
    public void Reserve()
    {
        int size = Math.Max(0, MaxParticles);
        if (pool.Length == size) return;
        var grown = new Particle[size];
        count = Math.Min(count, size);
        Array.Copy(pool, grown, count);
        pool = grown;
    }

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
