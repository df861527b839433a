using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Rendering;

/// <summary>How a particle is drawn.</summary>
public enum ParticleKind : byte
{
    /// <summary>A soft puff painted over what is behind it, taking the scene's light and haze.</summary>
    Smoke,
    /// <summary>A hot point that adds light: sparks, embers.</summary>
    Spark,
    /// <summary>A solid chunk that tumbles as it flies.</summary>
    Debris,
}

/// <summary>One particle: where it is and how it moves, and how it looks over its life.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Downward pull, units a second a second.</summary>
    public float Gravity;
    /// <summary>Share of its speed lost a second.</summary>
    public float Drag;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    public Rgba StartColor;
    public Rgba EndColor;
    public ParticleKind Kind;
    /// <summary>Turns a second, for a chunk's tumble.</summary>
    public float Spin;
    /// <summary>Fixed at birth, 0 to 1: which share of effect density still shows it.</summary>
    public float Pick;

    public readonly float Progress => Life <= 0f ? 1f : Math.Clamp(Age / Life, 0f, 1f);

    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;

    public readonly Rgba Color => Rgba.Mix(StartColor, EndColor, Progress);
}

/// <summary>
/// Every particle of a host in one fixed array, made once: the live ones packed at the front, so
/// a step and a draw walk only those. When it is full the oldest makes way for the newest.
/// </summary>
public sealed class ParticleStore
{
    public const int DefaultCapacity = 4096;
    // Golden-ratio steps spread the picks of consecutive particles evenly over 0 to 1.
    private const float PickStep = 0.618034f;

    private readonly Particle[] items;
    private int count;
    private float pick;

    public ParticleStore(int capacity = DefaultCapacity) => items = new Particle[Math.Max(1, capacity)];

    public int Capacity => items.Length;

    public int Count => count;

    public ReadOnlySpan<Particle> Live => items.AsSpan(0, count);

    /// <summary>A fresh particle's slot, aged 0; the caller fills it in.</summary>
    public ref Particle Emit()
    {
        int slot = count < items.Length ? count++ : Oldest();
        ref Particle p = ref items[slot];
        p = default;
        pick += PickStep;
        pick -= MathF.Floor(pick);
        p.Pick = pick;
        return ref p;
    }

    private int Oldest()
    {
        int oldest = 0;
        for (int i = 1; i < items.Length; i++)
            if (items[i].Age > items[oldest].Age)
                oldest = i;
        return oldest;
    }

    /// <summary>Moves and ages every particle by <paramref name="dt"/> seconds; the ended ones go.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f)
            return;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i--] = items[--count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
        }
    }

    public void Clear() => count = 0;
}

/// <summary>What an emitter's particles look like and how they leave it.</summary>
public struct ParticleLook
{
    public ParticleKind Kind;
    /// <summary>Speed out from the emitter, in any direction (or upward only with <see cref="Upward"/>).</summary>
    public float Speed;
    public bool Upward;
    /// <summary>Added to every particle's velocity: a drift or a lift.</summary>
    public Vector3 Drift;
    /// <summary>Radius of the ball they start in.</summary>
    public float Spread;
    public float Gravity;
    public float Drag;
    public float Life;
    public float StartSize;
    public float EndSize;
    public Rgba StartColor;
    public Rgba EndColor;
    public float Spin;

    /// <summary>
    /// Starts one particle at <paramref name="at"/> in <paramref name="store"/>, drawing from
    /// <paramref name="random"/> (the host's effects sequence, never the game's).
    /// </summary>
    public readonly void EmitInto(ParticleStore store, GameRandom random, Vector3 at, float scale = 1f)
    {
        Vector3 dir = random.InsideUnitSphere();
        if (Upward)
            dir.Y = MathF.Abs(dir.Y) + 0.3f;
        if (dir.LengthSquared() > 1e-6f)
            dir = Vector3.Normalize(dir);
        ref Particle p = ref store.Emit();
        p.Kind = Kind;
        p.Position = at + random.InsideUnitSphere() * Spread * scale;
        p.Velocity = Drift * scale + dir * Speed * scale * random.Range(0.5f, 1f);
        p.Gravity = Gravity * scale;
        p.Drag = Drag;
        p.Life = Life * random.Range(0.7f, 1.3f);
        p.StartSize = StartSize * scale * random.Range(0.75f, 1.25f);
        p.EndSize = EndSize * scale * random.Range(0.75f, 1.25f);
        p.StartColor = StartColor;
        p.EndColor = EndColor;
        p.Spin = Spin * random.Range(-1f, 1f);
    }
}

/// <summary>Throws its particles once, on its first frame, sized by the object's scale.</summary>
public sealed class ParticleBurst : Component
{
    public int Count = 24;
    public ParticleLook Look;

    protected internal override void OnFirstFrame()
    {
        ParticleStore store = Host.Rendering.Particles;
        Vector3 scale = Transform.LossyScale;
        float size = MathF.Max(scale.X, scale.Z);
        for (int i = 0; i < Count; i++)
            Look.EmitInto(store, Host.EffectsRandom, Transform.Position, size);
    }
}

/// <summary>
/// A steady stream of particles while enabled: <see cref="Rate"/> a second of game time, and one
/// every <see cref="Spacing"/> units the object moves, laid along its path so a fast missile
/// leaves an unbroken line.
/// </summary>
public sealed class ParticleStream : Component
{
    public float Rate;
    public float Spacing;
    public ParticleLook Look;

    [NotCopied] private float owed;
    [NotCopied] private float travelled;
    [NotCopied] private Vector3 last;
    [NotCopied] private bool started;

    protected internal override void OnEnabled() => started = false;

    protected internal override void OnFrame()
    {
        ParticleStore store = Host.Rendering.Particles;
        GameRandom random = Host.EffectsRandom;
        Vector3 now = Transform.Position;
        if (!started)
        {
            started = true;
            last = now;
        }
        if (Rate > 0f)
        {
            owed += Rate * Time.DeltaTime;
            for (; owed >= 1f; owed -= 1f)
                Look.EmitInto(store, random, now);
        }
        if (Spacing > 0f)
        {
            float moved = Vector3.Distance(last, now);
            // A jump across the scene (a respawn) is no path to fill.
            if (moved > Spacing * 64f)
                moved = travelled = 0f;
            float from = travelled;
            travelled += moved;
            for (float along = Spacing - from; along <= moved; along += Spacing)
            {
                Look.EmitInto(store, random, Vector3.Lerp(last, now, moved > 0f ? along / moved : 1f));
                travelled -= Spacing;
            }
        }
        last = now;
    }
}
