/*
 * Requires a seeded mission to end with the same result and the same log whatever the screen shake
 * setting. Played runs one whole mission on a fresh host with a bot at the controls; the theory
 * compares its outcome at Reduced and Off with the one at On. The second test looks at the cause
 * directly: a shaking camera must take no number from the host's seeded random source.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>What a player sets for comfort changes how the game looks, never how a seeded run plays.</summary>
public sealed class ComfortSettingsTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>A whole seeded mission played by the bot: its result line and everything it logged.</summary>
    private static (MissionResult Result, string[] Log) Played(int chapter, ShakeLevel shake)
    {
        var h = GameHarness.Host(seed: 4);
        DisplaySettings.SetShake(h.Host, shake);
        MainMenuGM.ChapterSelected = chapter;
        h.Start(chapter switch { 1 => CityChapter.Name, 2 => AirBaseChapter.Name, _ => CarrierChapter.Name });
        h.Step();
        // An average player: late and loose enough that missiles land and the camera shakes.
        var bot = new AutoPlayer(seed: 4, reaction: 0.8f, aimError: 4.5f);
        // The cap of 25,200 steps stops a mission that never yields a result; the throw after the
        // loop then fails the test.
        for (int f = 0; f < 60 * 420 && h.Host.Shared.Get<MissionResult>() is null; f++)
        {
            bot.BeforeFrame(h.Host);
            h.Step();
        }
        MissionResult result = h.Host.Shared.Get<MissionResult>() ?? throw new Xunit.Sdk.XunitException("the mission never ended");
        string[] log = h.Log.ToArray();
        // One test plays three missions in a row, so static state is cleared between them and not
        // only in Dispose.
        GameStatics.Reset();
        return (result, log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_screen_shake_level_plays_the_same_seeded_mission(int chapter)
    {
        var (result, log) = Played(chapter, ShakeLevel.On);
        Assert.True(result.Strikes > 0, "no missile landed, so the camera never shook");
        foreach (ShakeLevel level in new[] { ShakeLevel.Reduced, ShakeLevel.Off })
        {
            var (other, otherLog) = Played(chapter, level);
            Assert.Equal(result, other);
            Assert.Equal(log, otherLog);
        }
    }

    [Fact]
    public void A_running_shake_draws_nothing_from_the_game_dice()
    {
        var h = GameHarness.Host(seed: 7);
        CameraShake shake = null!;
        h.StartFixture(scene =>
        {
            SceneObject cam = scene.Create("Main Camera", new Vector3(0f, 10f, -50f));
            cam.AddComponent<Camera>();
            shake = cam.AddComponent<CameraShake>();
        });
        h.Step();
        shake.shakeDuration = 1f;
        h.Step(10);
        Assert.NotEqual(new Vector3(0f, 10f, -50f), shake.Transform.LocalPosition);
        // A new generator with the host's seed yields its first value, so equality shows that
        // eleven steps have drawn nothing from the host's own.
        Assert.Equal(new GameRandom(7).Value, h.Host.Random.Value);
    }
}
