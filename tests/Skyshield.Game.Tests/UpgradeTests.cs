/*
 * Checks what bought levels do to a chapter: ArcadeUpgrades.Apply turns a Chapter record and an
 * UpgradeLevels into a changed record, and MissionScene.Build makes the launcher from it. The
 * first tests compare records alone, one then builds the scene and reads the weapon's numbers back
 * from its components, and the last covers the price list. Levels are given in the order blast,
 * reload, speed, magazine.
 */
using Skyshield.Engine.Kit;
using Skyshield.Engine.Physics;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The weapon steps the arcade points buy: what they do to a chapter's record and to the launcher built from it.</summary>
public sealed class UpgradeTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<int> Numbers => new(Chapters.All.Select(c => c.Number));

    /// <summary>
    /// Steps add up and do not compound: a blast step adds 8% of the record's value, a reload step
    /// takes off 8%, a speed step adds 10%, a magazine step adds 2 rounds. Three reload steps thus
    /// give 1 - 3 * 0.08 = 0.76.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1.00f, 1.00f, 1.0f, 0)]
    [InlineData(1, 0, 0, 0, 1.08f, 1.00f, 1.0f, 0)]
    [InlineData(0, 1, 0, 0, 1.00f, 0.92f, 1.0f, 0)]
    [InlineData(0, 0, 1, 0, 1.00f, 1.00f, 1.1f, 0)]
    [InlineData(0, 0, 0, 1, 1.00f, 1.00f, 1.0f, 2)]
    [InlineData(2, 3, 4, 1, 1.16f, 0.76f, 1.4f, 2)]
    [InlineData(5, 5, 5, 5, 1.40f, 0.60f, 1.5f, 10)]
    public void Each_step_scales_its_weapon_number_and_leaves_the_rest_of_the_record_alone(
        int blast, int reload, int speed, int magazine, float blastFactor, float reloadFactor, float speedFactor, int rounds)
    {
        foreach (Chapter record in Chapters.All)
        {
            Chapter up = ArcadeUpgrades.Apply(record, new UpgradeLevels(blast, reload, speed, magazine));
            Assert.Equal(record.BlastRadius * blastFactor, up.BlastRadius, 4);
            Assert.Equal(record.FireInterval * reloadFactor, up.FireInterval, 4);
            // The last argument is the number of decimals compared. Speed is compared to one
            // place, the two numbers above to four.
            Assert.Equal(record.InterceptorSpeed * speedFactor, up.InterceptorSpeed, 1);
            Assert.Equal(rounds, up.ExtraRounds);
            // Putting the four weapon numbers back must give a record equal to the first one, so a
            // change to another field fails here without being named.
            Assert.Equal(record, up with
            {
                BlastRadius = record.BlastRadius, FireInterval = record.FireInterval,
                InterceptorSpeed = record.InterceptorSpeed, ExtraRounds = record.ExtraRounds,
            });
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void At_level_0_a_chapter_is_its_record_exactly(int number)
    {
        Chapter record = Chapters.ByNumber(number)!;
        Assert.Equal(0, record.ExtraRounds);
        // Compared without tolerance: level 0 must not bring in even a rounding difference.
        Assert.Equal(record, ArcadeUpgrades.Apply(record, default));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_launcher_built_from_an_upgraded_record_fires_with_its_numbers(int number)
    {
        Chapter up = ArcadeUpgrades.Apply(Chapters.ByNumber(number)!, new UpgradeLevels(2, 3, 4, 5));
        var h = GameHarness.Host();
        // A static that must be set before the scene is built; Dispose clears it for the next
        // test.
        FrontEnd.MainMenuGM.ChapterSelected = number;
        h.StartFixture(scene => MissionScene.Build(scene, up));
        h.Step();

        // The mission has not been started with a click, so the search includes inactive objects.
        WeaponSlot slot = Assert.Single(h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>(includeInactive: true)!.Weapons);
        Assert.Equal(up.FireInterval, slot.FireInterval);
        var interceptor = slot.Projectile!.GetComponent<Interceptor>()!;
        // Speed and SpeedMax must both carry the upgraded number, or the two would disagree about
        // how fast the interceptor flies.
        Assert.Equal((up.InterceptorSpeed, up.InterceptorSpeed), (interceptor.Speed, interceptor.SpeedMax));
        Assert.Equal(up.BlastRadius, interceptor.spheree!.GetComponent<SphereCollider>()!.Radius);
        int[] perWave = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponent<Magazine>()!.perWave;
        // Magazine level 5 gives 5 * 2 = 10 extra rounds, and they are added to every wave's
        // magazine, not once per mission.
        Assert.Equal(up.Waves.Select(w => w.Magazine + 10), perWave);
    }

    [Theory]
    [InlineData(0, 2000)]
    [InlineData(1, 4000)]
    [InlineData(2, 7000)]
    [InlineData(3, 11000)]
    [InlineData(4, 16000)]
    [InlineData(5, null)]
    public void Each_step_costs_more_than_the_last_and_the_top_has_no_price(int level, int? cost)
    {
        Assert.Equal(cost, ArcadeUpgrades.CostFrom(level));
        // SpentUpTo is the sum of the steps below a level: for level 3, 2000 + 4000 + 7000 =
        // 13000. At level 0 it is 0.
        Assert.Equal(ArcadeUpgrades.Costs.Take(level).Sum(), ArcadeUpgrades.SpentUpTo(level));
    }
}
