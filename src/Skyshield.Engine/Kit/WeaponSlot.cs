using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>One weapon of a launcher: what it fires, how often, how many, and from where.</summary>
public sealed class WeaponSlot
{
    public string Name = "";
    /// <summary>The template copied for each shot.</summary>
    public SceneObject? Projectile;
    /// <summary>Scaled seconds between shots; the pause holds it.</summary>
    public float FireInterval;
    /// <summary>Shots left; -1 (or any negative) means unlimited.</summary>
    public int Ammo = -1;
    /// <summary>The muzzle; the launcher's own transform when unset or gone.</summary>
    public Transform? Outlet;
    public string LaunchSound = Clips.Launch;

    public bool IsUnlimited => Ammo < 0;

    public WeaponSlot Clone() => (WeaponSlot)MemberwiseClone();
}
