using Skyshield.Engine.Kit;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>The launcher comes back <see cref="PowerUpKinds.ReloadSpeedUp"/> times as fast after each shot; the reload ring fills as fast.</summary>
public sealed class RapidReload : PowerUpEffect
{
    private WeaponSlot? slot;
    private float interval;

    protected override void Apply()
    {
        slot = Weapon()?.Current;
        if (slot is null)
            return;
        interval = slot.FireInterval;
        slot.FireInterval = interval / PowerUpKinds.ReloadSpeedUp;
    }

    protected override void Restore()
    {
        if (slot is not null)
            slot.FireInterval = interval;
        slot = null;
    }
}
