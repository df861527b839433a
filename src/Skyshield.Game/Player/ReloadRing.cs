using System.Numerics;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// A ring round the launcher on screen that empties as a shot leaves and fills back as the weapon
/// reloads: full, and calmer, when the next tap fires; with the magazine spent it stays empty. It
/// only reads the weapon: when a shot may leave is the weapon's rule.
/// </summary>
public sealed class ReloadRing : Component
{
    public const float RingSize = 64f;
    public const float BodyShare = 0.15f;

    public ProjectileLauncher? weapon;
    /// <summary>What the ring goes round: the launcher, a little up from its base towards its muzzle, so the ring circles its body and leaves the body itself in view.</summary>
    public Transform? launcher;
    public Transform? muzzle;
    public UiImage? ring;
    public Rgba colour = new(60, 220, 255);

    protected override void OnFrame()
    {
        Camera? camera = Host.Rendering.MainCamera;
        if (!ring.IsAlive())
            return;
        bool shows = camera is not null && weapon.IsAlive() && launcher is not null && launcher.Object.IsAlive();
        ring!.Enabled = shows;
        if (!shows)
            return;
        // A spent magazine never fills it again this wave: only its dark rim is left.
        float share = weapon!.Current is { Ammo: 0 } ? 0f : weapon.ReloadShare;
        ring.Fill = share;
        ring.Tint = share >= 1f ? colour with { A = 150 } : colour;
        Vector2 screen = Host.ScreenSize;
        Vector3 body = muzzle is null ? launcher!.Position : Vector3.Lerp(launcher!.Position, muzzle.Position, BodyShare);
        Vector3 seen = camera!.WorldToScreen(body, screen);
        ring.Place(Anchors.TopLeft, new Vector2(seen.X, seen.Y) / UiLayout.Scale(screen), new Vector2(RingSize, RingSize));
    }
}
