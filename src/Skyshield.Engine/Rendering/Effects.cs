using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Rendering;

/// <summary>An expanding, fading ball of fire. Runs once on scaled time, then stays invisible.</summary>
public sealed class Fireball : Component
{
    public float Duration = 0.8f;
    public float StartRadius = 0.5f;
    public float EndRadius = 6f;
    public Rgba Color = new(255, 170, 60);
    /// <summary>Seconds the shock ring takes to reach the end radius; 0 for no ring.</summary>
    public float RingSeconds;
    /// <summary>How strongly the burst tints the whole screen at its instant, 0 to 1; 0 for none.</summary>
    public float ScreenFlash;

    /// <summary>How long the screen's tint lasts.</summary>
    public const float ScreenFlashSeconds = 0.08f;

    [NotCopied] public float Age;

    public float Progress => Duration <= 0f ? 1f : Math.Clamp(Age / Duration, 0f, 1f);

    public bool Visible => Age < Duration;

    /// <summary>Eases out: the fire grows fast, then slows as it fades.</summary>
    public float Radius
    {
        get
        {
            float t = Progress;
            float eased = 1f - (1f - t) * (1f - t);
            return StartRadius + (EndRadius - StartRadius) * eased;
        }
    }

    public float Opacity => 1f - Progress;

    /// <summary>White-hot at the start, the fire's own colour at a third of its life, then dull embers.</summary>
    public Rgba CurrentColor
    {
        get
        {
            float t = Progress;
            Rgba hot = new(255, 246, 220), ember = new(110, 40, 18);
            return t < 1f / 3f ? Rgba.Mix(hot, Color, t * 3f) : Rgba.Mix(Color, ember, (t - 1f / 3f) * 1.5f);
        }
    }

    /// <summary>The short flash at the very start: 1 at ignition, gone after a tenth of a second.</summary>
    public float FlashOpacity => Math.Clamp(1f - Age / 0.1f, 0f, 1f);

    /// <summary>Share of the ring's run, 0 to 1; 1 once it has gone (or when there is none).</summary>
    public float RingProgress => RingSeconds <= 0f ? 1f : Math.Clamp(Age / RingSeconds, 0f, 1f);

    public bool RingVisible => RingProgress < 1f;

    /// <summary>Out fast, then slower: a shock front losing its push.</summary>
    public float RingRadius
    {
        get
        {
            float t = RingProgress;
            return EndRadius * (1f - (1f - t) * (1f - t) * (1f - t));
        }
    }

    public float RingOpacity => 1f - RingProgress;

    /// <summary>
    /// The whole screen's tint this frame, 0 to 1, from every burst's own flash: many bursts at
    /// once share one tint no stronger than a lone burst's, each weaker the more fires burn, so a
    /// busy sky never strobes; a bright sky takes less, as a flash at noon shows less.
    /// </summary>
    public static float ScreenTint(RenderList<Fireball> fires, SceneLook? look)
    {
        float strongest = 0f;
        int burning = 0;
        for (int i = 0; i < fires.Count; i++)
        {
            Fireball f = fires[i];
            if (f.ScreenFlash <= 0f || !f.Visible)
                continue;
            burning++;
            strongest = MathF.Max(strongest, f.ScreenFlash * Math.Clamp(1f - f.Age / ScreenFlashSeconds, 0f, 1f));
        }
        if (strongest <= 0f)
            return 0f;
        Rgba sky = look?.SkyAt(0.5f) ?? new Rgba(128, 128, 128);
        float brightness = (0.2126f * sky.R + 0.7152f * sky.G + 0.0722f * sky.B) / 255f;
        return Math.Clamp(strongest / (1f + 0.6f * (burning - 1)) * (1f - 0.7f * brightness), 0f, 1f);
    }


    protected internal override void OnEnabled() => Host.Rendering.Fireballs.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Fireballs.Remove(this);

    protected internal override void OnFrame() => Age += Time.DeltaTime;
}

/// <summary>A puff of smoke: where it is, how big and how dense.</summary>
public struct SmokePuff
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartRadius;
    public float EndRadius;

    public readonly bool Alive => Age < Lifetime;
    public readonly float Progress => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
    public readonly float Radius => StartRadius + (EndRadius - StartRadius) * Progress;
    public readonly float Opacity => (1f - Progress) * MathF.Min(1f, Progress * 8f + 0.2f);
}

/// <summary>
/// Smoke puffs that rise, grow and fade: a burst when the object first runs and a steady stream
/// while Rate is above zero. Puffs live in a fixed pool, so smoke allocates nothing per frame.
/// </summary>
public sealed class SmokeEmitter : Component
{
    public int Burst = 8;
    /// <summary>Puffs per second of scaled time.</summary>
    public float Rate;
    public float Lifetime = 2.5f;
    public float StartRadius = 0.6f;
    public float EndRadius = 3f;
    public float Spread = 1.5f;
    public Vector3 Drift = new(0f, 1.5f, 0f);
    public Rgba Color = new(90, 90, 96, 170);
    /// <summary>Flames rather than smoke: drawn unlit, adding light.</summary>
    public bool Glow;
    public int Capacity = 64;

    private SmokePuff[] puffs = Array.Empty<SmokePuff>();
    private float owed;

    public ReadOnlySpan<SmokePuff> Puffs => puffs;

    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < puffs.Length; i++)
                if (puffs[i].Alive)
                    n++;
            return n;
        }
    }

    protected internal override void OnCreated()
    {
        puffs = new SmokePuff[Math.Max(1, Capacity)];
        for (int i = 0; i < puffs.Length; i++)
            puffs[i].Lifetime = 0f; // dead until emitted
    }

    protected internal override void OnEnabled() => Host.Rendering.Smoke.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Smoke.Remove(this);

    protected internal override void OnFirstFrame()
    {
        for (int i = 0; i < Burst; i++)
            Emit();
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < puffs.Length; i++)
        {
            ref SmokePuff p = ref puffs[i];
            if (!p.Alive)
                continue;
            p.Age += dt;
            p.Position += p.Velocity * dt;
        }
        if (Rate > 0f)
        {
            owed += Rate * dt;
            while (owed >= 1f)
            {
                owed -= 1f;
                Emit();
            }
        }
    }

    /// <summary>Starts one puff at the object, reusing a dead slot or the oldest.</summary>
    public void Emit()
    {
        int slot = 0;
        float oldest = -1f;
        for (int i = 0; i < puffs.Length; i++)
        {
            if (!puffs[i].Alive)
            {
                slot = i;
                oldest = float.MaxValue;
                break;
            }
            if (puffs[i].Age > oldest)
            {
                oldest = puffs[i].Age;
                slot = i;
            }
        }
        var random = Host.Random;
        puffs[slot] = new SmokePuff
        {
            Position = Transform.Position + random.InsideUnitSphere() * Spread * 0.5f,
            Velocity = Drift + random.InsideUnitSphere() * Spread * 0.5f,
            Age = 0f,
            Lifetime = Lifetime * random.Range(0.75f, 1.25f),
            StartRadius = StartRadius,
            EndRadius = EndRadius * random.Range(0.8f, 1.2f),
        };
    }
}

/// <summary>
/// A fading trail behind a moving object: its recent positions, kept for Lifetime seconds of
/// scaled time in a ring buffer. The buffer comes from the host's pool and goes back when the
/// trail is destroyed, so a stream of missiles does not make a new one each.
/// </summary>
public sealed class Trail : Component
{
    public float Lifetime = 0.8f;
    public float Width = 0.6f;
    /// <summary>A new point is kept once the object has moved this far.</summary>
    public float MinSpacing = 0.5f;
    public Rgba Color = new(235, 235, 235, 200);
    public int Capacity = 96;

    private TrailPoint[] points = Array.Empty<TrailPoint>();
    private int head;
    private int count;
    private float clock;

    public int Count => count;

    public float Clock => clock;

    /// <summary>The ring buffer itself, for tests of the pool.</summary>
    internal TrailPoint[] Buffer => points;

    /// <summary>The i-th point from the oldest, with its age in seconds.</summary>
    public Vector3 Point(int i, out float age)
    {
        int at = (head - count + i + points.Length) % points.Length;
        age = clock - points[at].Time;
        return points[at].Position;
    }

    protected internal override void OnCreated() => points = Host.Rendering.TrailBuffers.Rent(Math.Max(2, Capacity));

    protected internal override void OnEnabled()
    {
        Host.Rendering.Trails.Add(this);
        count = 0;
        Record();
    }

    protected internal override void OnDisabled() => Host.Rendering.Trails.Remove(this);

    protected internal override void OnDestroyed()
    {
        // The next trail gets this buffer, so nothing of it may stay readable through this one.
        Host.Rendering.TrailBuffers.Return(points);
        points = Array.Empty<TrailPoint>();
        head = count = 0;
    }

    protected internal override void OnFrame()
    {
        clock += Time.DeltaTime;
        while (count > 0)
        {
            Point(0, out float age);
            if (age <= Lifetime)
                break;
            count--;
        }
        if (count == 0 || Vector3.DistanceSquared(Newest, Transform.Position) >= MinSpacing * MinSpacing)
            Record();
    }

    private Vector3 Newest => points[(head - 1 + points.Length) % points.Length].Position;

    private void Record()
    {
        points[head] = new TrailPoint(Transform.Position, clock);
        head = (head + 1) % points.Length;
        count = Math.Min(count + 1, points.Length);
    }
}

/// <summary>One kept position of a trail and the trail's clock when it was kept.</summary>
internal readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// Trail buffers of destroyed trails, by length, for the next trails to take. A buffer is wiped
/// when it is handed out, so a new trail can never show where the last one went.
/// </summary>
internal sealed class TrailBufferPool
{
    // More than a scene ever has trails at once; past that a returned buffer is left to the collector.
    private const int MaxKeptPerLength = 256;

    private readonly Dictionary<int, Stack<TrailPoint[]>> free = new();

    public TrailPoint[] Rent(int length)
    {
        if (free.TryGetValue(length, out var stack) && stack.TryPop(out TrailPoint[]? buffer))
        {
            Array.Clear(buffer);
            return buffer;
        }
        return new TrailPoint[length];
    }

    public void Return(TrailPoint[] buffer)
    {
        if (buffer.Length == 0)
            return;
        if (!free.TryGetValue(buffer.Length, out var stack))
        {
            stack = new Stack<TrailPoint[]>();
            free[buffer.Length] = stack;
        }
        if (stack.Count < MaxKeptPerLength)
            stack.Push(buffer);
    }
}
