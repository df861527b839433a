using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// The enemy at a slower pace: every enemy missile thrusts and turns, and a bomber crosses and
/// drops, at <see cref="PowerUpKinds.SlowPace"/>; the player's interceptors and the launcher keep
/// theirs. What comes up meanwhile is slowed as it appears.
/// </summary>
public sealed class SlowTime : PowerUpEffect
{
    /// <summary>The blue at the view's edges while it lasts.</summary>
    public UiImage? tint;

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
        Host.FindWithTag(EnemyMissile.EnemyTag, found);
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].GetComponent<GuidedMissile>() is { } flight)
                flight.Pace = pace;
            else if (found[i].GetComponent<Threats.Bomber>() is { } bomber)
                bomber.Pace = pace;
        }
        found.Clear();
    }
}
