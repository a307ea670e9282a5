using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// A particle effect simulated by the runtime (so it works with no window): emission over time
/// and in bursts, lifetime, speed, gravity, size and a colour that runs from start to end over
/// each particle's life. The desktop host draws what <see cref="Particles"/> holds.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
    }

    // A pooled effect keeps its buffer from one life to the next; the count starts at zero again.
    // The slots an earlier life wrote are cleared when the next one first emits, so the buffer
    // holds what a new one would, dead slots included.
    [KeptAcrossReuse] private Particle[] particles = [];
    [KeptAcrossReuse] private int slotsWritten;
    private bool bufferInUse;
    private int count;
    private float time, emitDebt;
    private int nextBurst;
    private bool playing;

    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnAwake = true;
    public float StartLifetimeMin = 0.5f, StartLifetimeMax = 1f;
    public float StartSpeedMin = 1f, StartSpeedMax = 3f;
    public float StartSizeMin = 0.1f, StartSizeMax = 0.2f;
    public Color StartColor = Color.White;
    /// <summary>The colour at the end of a particle's life; alpha 0 fades it out.</summary>
    public Color EndColor = Color.White;
    public bool ColorOverLifetime;
    /// <summary>Multiplies world gravity.</summary>
    public float GravityModifier;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Counts emitted at once at the given time of a cycle.</summary>
    public List<ParticleBurst> Bursts = new();
    /// <summary>Half-angle in degrees around the object's up direction; 180 sprays every way.</summary>
    public float ConeAngle = 25f;
    public float ShapeRadius;
    public int MaxParticles = 200;

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && (Looping || time < Duration);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        playing = true;
        time = 0;
        emitDebt = 0;
        nextBurst = 0;
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>True while this system or any of its child systems has particles or is still emitting.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (count > 0 || IsEmitting) return true;
        if (!withChildren) return false;
        return AnyChildAlive(Transform);
    }

    private bool AnyChildAlive(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.GetComponent<ParticleSystem>() is { } ps && ps != this && ps.IsAlive(false)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    public void Emit(int n)
    {
        if (!bufferInUse)
        {
            particles.AsSpan(0, slotsWritten).Clear();
            slotsWritten = 0;
            bufferInUse = true;
        }
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        var origin = Transform.Position;
        var up = Transform.Rotation;
        for (var i = 0; i < n && count < MaxParticles; i++)
        {
            var angle = up + Random.Range(-ConeAngle, ConeAngle);
            var dir = Mathf.Rotate(Vector2.UnitY, angle);
            var offset = ShapeRadius > 0 ? Random.InsideUnitCircle() * ShapeRadius : Vector2.Zero;
            particles[count++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + offset,
                Velocity = dir * Random.Range(StartSpeedMin, StartSpeedMax),
                Lifetime = MathF.Max(1e-3f, Random.Range(StartLifetimeMin, StartLifetimeMax)),
                Size = Random.Range(StartSizeMin, StartSizeMax),
                Rotation = angle,
            };
        }
        slotsWritten = Math.Max(slotsWritten, count);
    }

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime ? Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime) : StartColor;

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (playing) Emitting(dt);
        var g = Physics.Gravity * GravityModifier * dt;
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emitting(float dt)
    {
        if (!IsEmitting)
        {
            if (!Looping) playing = count > 0 && playing;
            return;
        }
        var before = time;
        time += dt;
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= time)
        {
            if (Bursts[nextBurst].Time >= before || before == 0) Emit(Bursts[nextBurst].Count);
            nextBurst++;
        }
        emitDebt += EmissionRate * dt;
        var n = (int)emitDebt;
        if (n > 0) { Emit(n); emitDebt -= n; }
        if (Looping && time >= Duration) { time -= Duration; nextBurst = 0; }
    }
}

/// <summary>A number of particles emitted at once at a time of the cycle.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}
