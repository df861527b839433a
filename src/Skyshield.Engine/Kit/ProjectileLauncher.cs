using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>
/// Fires copies of the current weapon's projectile from its muzzle, at most once a frame and
/// once per fire interval, while ammunition lasts. With Seek on it keeps its own lock on the
/// nearest tagged object ahead of the muzzle; each shot hands that lock to the projectile.
/// </summary>
public sealed class ProjectileLauncher : Component
{
    public List<WeaponSlot> Weapons = new();
    public int CurrentWeapon;
    public SceneObject? Target;
    public List<string> TargetTag = new() { "Enemy" };
    public bool Seek;
    public float SeekRange = 100f;

    private readonly List<SceneObject> scratch = new();
    private bool hasFired;
    private double lastShotTime;
    private long lastShotFrame;

    /// <summary>The weapon that would fire now, or none.</summary>
    public WeaponSlot? Current => CurrentWeapon >= 0 && CurrentWeapon < Weapons.Count ? Weapons[CurrentWeapon] : null;

    /// <summary>
    /// How far the current weapon has come back since its last shot, from 0 just after it to 1 once
    /// its interval has passed (or before any shot): the HUD's reload ring reads it.
    /// </summary>
    public float ReloadShare
    {
        get
        {
            WeaponSlot? slot = Current;
            if (!hasFired || slot is null || slot.FireInterval <= 0f)
                return 1f;
            double since = Host.Time.GameTimeExact - lastShotTime;
            // The same slack as the rule that fires: a full ring is a shot that may leave.
            return since >= slot.FireInterval - 1e-6 ? 1f : (float)Math.Max(0.0, since / slot.FireInterval);
        }
    }

    /// <summary>Whether a shot left in this frame already (a second tap in it is the same moment, not a refusal).</summary>
    public bool FiredThisFrame => hasFired && Time.FrameCount == lastShotFrame;

    protected internal override void OnCreated()
    {
        // A copied launcher shares its template's slot objects (lists are copied, their items are
        // not): each launcher takes its own slots so one's shots never spend another's ammunition.
        for (int i = 0; i < Weapons.Count; i++)
        {
            WeaponSlot? slot = Weapons[i];
            if (slot is null)
                continue;
            WeaponSlot own = slot.Clone();
            own.Outlet = OwnOutlet(slot.Outlet);
            Weapons[i] = own;
        }
    }

    protected internal override void OnFrame()
    {
        if (!Seek)
            return;
        Transform muzzle = OutletOf(Current);
        Target = TargetFinder.Nearest(Host, TargetTag, muzzle.Position, muzzle.Forward, true, SeekRange, Object, scratch);
    }

    /// <summary>
    /// One shot of the current weapon: the copy's projectile learns its target, tags and owner.
    /// Null, with nothing changed, when there is no weapon, the interval has not passed, the
    /// ammunition is spent, or a shot already left this frame.
    /// </summary>
    public SceneObject? Launch()
    {
        WeaponSlot? slot = Current;
        if (slot is null || !slot.Projectile.IsAlive() || slot.Ammo == 0)
            return null;
        if (hasFired)
        {
            if (Time.FrameCount == lastShotFrame)
                return null;
            // A hair of slack: frame times summed in doubles land a rounding error short of the interval.
            if (Host.Time.GameTimeExact - lastShotTime < slot.FireInterval - 1e-6)
                return null;
        }

        Transform muzzle = OutletOf(slot);
        SceneObject shot = Spawn(slot.Projectile!, muzzle.Position, muzzle.Rotation);
        ProjectileBase? projectile = shot.GetComponentInChildren<ProjectileBase>(true);
        if (projectile is not null)
        {
            projectile.Target = Target.IsAlive() ? Target : null;
            // Spawn gave the shot a fresh list of its own: refill it rather than make another per
            // shot. A list of another kind is not copied by Spawn, so it may be the template's.
            List<string>? tags = projectile.TargetTag;
            if (tags is null || tags.GetType() != typeof(List<string>))
                projectile.TargetTag = new List<string>(TargetTag);
            else if (tags != TargetTag)
            {
                tags.Clear();
                tags.AddRange(TargetTag);
            }
            projectile.Owner = Object;
        }
        if (slot.Ammo > 0)
            slot.Ammo--;
        hasFired = true;
        lastShotTime = Host.Time.GameTimeExact;
        lastShotFrame = Time.FrameCount;
        if (!string.IsNullOrEmpty(slot.LaunchSound))
            Host.Audio.PlayOneShot(slot.LaunchSound);
        return shot;
    }

    /// <summary>Makes another weapon current; false (and no change) for an index with no weapon.</summary>
    public bool SwitchWeapon(int index)
    {
        if (index < 0 || index >= Weapons.Count || Weapons[index] is null)
            return false;
        CurrentWeapon = index;
        return true;
    }

    private Transform OutletOf(WeaponSlot? slot)
    {
        Transform? outlet = slot?.Outlet;
        return outlet is not null && outlet.Object.IsAlive() && !outlet.Object.IsTemplate ? outlet : Transform;
    }

    // Spawn remaps references held by components, not by the slots inside their lists, so a
    // muzzle still pointing into a template is found again at the same place in our own copy:
    // the nearest ancestor of ours named like the template's root, then the same children down.
    private Transform? OwnOutlet(Transform? outlet)
    {
        if (outlet is null || !outlet.Object.IsTemplate)
            return outlet;
        var chain = new List<Transform>();
        for (Transform? t = outlet; t is not null; t = t.Parent)
            chain.Add(t);
        string rootName = chain[^1].Object.Name;
        for (Transform? start = Transform; start is not null; start = start.Parent)
        {
            if (start.Object.Name != rootName)
                continue;
            Transform? here = start;
            for (int k = chain.Count - 2; k >= 0 && here is not null; k--)
            {
                int index = IndexOf(chain[k + 1].Children, chain[k]);
                here = index < here.ChildCount && here.GetChild(index).Object.Name == chain[k].Object.Name ? here.GetChild(index) : null;
            }
            if (here is not null)
                return here;
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<Transform> list, Transform item)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item)
                return i;
        return -1;
    }
}
