using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;

namespace Skyshield.Game.Player;

/// <summary>
/// One calm, pulsing ring over the piece of the defended zone the missiles are closing on: of the
/// missiles within <see cref="ClosingReach"/> of their piece's top on screen, the piece most of them are
/// headed for, the nearer one when two draw as many. Every piece falls to one strike, so what
/// tells pieces apart is what is coming at them. A marked piece keeps the ring while anything is
/// still closing on it, unless another draws more, so the ring does not hop between neighbours.
/// </summary>
public sealed class DangerMarker : Component
{
    /// <summary>How near its piece's top a missile is, on screen in reference pixels, before the piece is marked.</summary>
    public const float ClosingReach = 260f;
    public const float RingSize = 64f;
    /// <summary>How far above the piece's top the ring's centre sits, in reference pixels.</summary>
    public const float Lift = 6f;

    public UiImage? ring;
    public Rgba colour = new(255, 80, 60);

    private const int MaxAims = 64;
    private readonly List<SceneObject> missiles = new(64);
    private readonly List<SceneObject> pieces = new(128);
    private readonly SceneObject?[] aims = new SceneObject?[MaxAims];
    private readonly int[] counts = new int[MaxAims];
    private readonly float[] nearest = new float[MaxAims];
    // Each aim point's standing piece, found once a wave: a wave brings a fresh city on the same points.
    private readonly SceneObject?[] linkedAims = new SceneObject?[MaxAims];
    private readonly SceneObject?[] linkedPieces = new SceneObject?[MaxAims];

    private SceneObject? marked;
    private float pulse;

    /// <summary>The aim point of the piece now marked, or none.</summary>
    public SceneObject? Marked => marked;

    protected override void OnFrame()
    {
        pulse += Time.UnscaledDeltaTime;
        Camera? camera = Host.Rendering.MainCamera;
        marked = camera is null ? null : Choose(camera);
        if (!ring.IsAlive())
            return;
        ring!.Enabled = marked is not null;
        if (marked is null)
            return;
        Vector2 screen = Host.ScreenSize;
        Vector3 seen = camera!.WorldToScreen(Top(marked), screen);
        float scale = UiLayout.Scale(screen);
        // Twice a second, gently: it says "here", it does not alarm.
        float beat = 0.5f + 0.5f * MathF.Sin(pulse * 2f * MathF.PI * 2f);
        float size = RingSize * (0.9f + 0.15f * beat);
        ring.Place(Anchors.TopLeft, new Vector2(seen.X, seen.Y) / scale - new Vector2(0f, Lift + size / 2f), new Vector2(size, size));
        ring.Tint = colour with { A = (byte)(colour.A * (0.55f + 0.45f * beat)) };
    }

    private SceneObject? Choose(Camera camera)
    {
        Host.FindWithTag(EnemyMissile.EnemyTag, missiles);
        Vector2 screen = Host.ScreenSize;
        float scale = UiLayout.Scale(screen);
        int n = 0;
        for (int i = 0; i < missiles.Count; i++)
        {
            if (missiles[i].GetComponent<EnemyMissile>() is not { } missile || !missile.Target.IsAlive() || !missile.Target!.ActiveInScene)
                continue;
            SceneObject target = missile.Target;
            float d = Vector2.Distance(OnScreen(camera, missiles[i].Transform.Position, screen), OnScreen(camera, Top(target), screen)) / scale;
            if (d > ClosingReach)
                continue;
            int k = 0;
            while (k < n && !ReferenceEquals(aims[k], target))
                k++;
            if (k == n)
            {
                if (n == MaxAims)
                    continue;
                (aims[k], counts[k], nearest[k]) = (target, 0, float.MaxValue);
                n++;
            }
            counts[k]++;
            nearest[k] = MathF.Min(nearest[k], d);
        }
        int best = -1, held = -1;
        for (int k = 0; k < n; k++)
        {
            if (ReferenceEquals(aims[k], marked))
                held = k;
            if (best < 0 || counts[k] > counts[best] || (counts[k] == counts[best] && nearest[k] < nearest[best]))
                best = k;
        }
        SceneObject? chosen = best < 0 ? null : held >= 0 && counts[held] >= counts[best] ? aims[held] : aims[best];
        Array.Clear(aims, 0, n);
        return chosen;
    }

    private static Vector2 OnScreen(Camera camera, Vector3 world, Vector2 screen)
    {
        Vector3 p = camera.WorldToScreen(world, screen);
        return new Vector2(p.X, p.Y);
    }

    // Where a missile at this aim point strikes: the top of the piece standing on it, else the point itself.
    private Vector3 Top(SceneObject aim) => PieceOf(aim) is { } standing ? RoofOf(standing) : aim.Transform.Position;

    private SceneObject? PieceOf(SceneObject aim)
    {
        int free = -1;
        for (int k = 0; k < MaxAims; k++)
        {
            if (ReferenceEquals(linkedAims[k], aim))
            {
                if (linkedPieces[k].IsAlive() && linkedPieces[k]!.ActiveInScene)
                    return linkedPieces[k];
                free = k;
                break;
            }
            if (free < 0 && linkedAims[k] is null)
                free = k;
        }
        SceneObject? found = TargetPoint.PieceAt(Host, aim, pieces);
        if (free >= 0)
            (linkedAims[free], linkedPieces[free]) = (aim, found);
        return found;
    }

    // The top middle of what a missile would hit: the piece's collider, wherever on it that sits.
    private static Vector3 RoofOf(SceneObject piece)
    {
        if ((piece.GetComponent<Collider>() ?? piece.GetComponentInChildren<Collider>()) is not { } body)
            return piece.Transform.Position;
        Bounds box = body.Bounds;
        return new Vector3(box.Center.X, box.Max.Y, box.Center.Z);
    }
}
