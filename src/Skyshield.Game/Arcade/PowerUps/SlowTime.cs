using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// The enemy at a slower pace: every enemy missile (and anything else of the enemy's that flies
/// as one) thrusts and turns at <see cref="PowerUpKinds.SlowPace"/>; the player's interceptors and
/// the launcher keep theirs. Missiles that come up meanwhile are slowed as they appear.
/// </summary>
public sealed class SlowTime : PowerUpEffect
{
    /// <summary>A faint blue over the whole view while it lasts.</summary>
    public UiImage? tint;

    private static readonly string[] EnemyTags = { EnemyMissile.EnemyTag, CloseInGun.DroneTag };
    private readonly List<SceneObject> found = new(64);

    protected override void Apply() => Hold();

    protected override void Hold()
    {
        SetPace(PowerUpKinds.SlowPace);
        if (tint is not null)
            tint.Enabled = gm.HUD.ActiveInScene;
    }

    protected override void Restore()
    {
        SetPace(1f);
        if (tint is not null)
            tint.Enabled = false;
    }

    private void SetPace(float pace)
    {
        for (int t = 0; t < EnemyTags.Length; t++)
        {
            Host.FindWithTag(EnemyTags[t], found);
            for (int i = 0; i < found.Count; i++)
                if (found[i].GetComponent<GuidedMissile>() is { } flight)
                    flight.Pace = pace;
        }
        found.Clear();
    }
}
