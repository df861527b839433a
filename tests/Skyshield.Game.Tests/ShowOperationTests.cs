/*
 * Drives chapter 3's mission manager into one of five states, calls one show operation on it, and
 * checks which panels are up and what the time scale is afterwards. In brings the manager to the
 * state, Panels turns the five panels into a string of digits, and the theory compares that string
 * before and after the call. Part of the mission state (city health, wave number) is static, so it
 * outlives a single case and has to be reset after each one.
 */
using Skyshield.Engine;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

public sealed class ShowOperationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row and disposes it afterwards, so a wave or
    /// health value set by one row cannot leak into the next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>Which of the five panels are up, in the order start, HUD, pause, game over, level complete.</summary>
    private static string Panels(MissionManager gm) => string.Concat(
        new[] { gm.OnStart, gm.HUD, gm.pauseDailog, gm.gameOverDailog, gm.levelCompleteDailog }.Select(p => p.ActiveSelf ? '1' : '0'));

    /// <summary>The bare mission driven into a state by its own rules, as the GUI pass leaves it.</summary>
    private static (HeadlessHost h, GameManagersScene3 gm) In(string state)
    {
        var (h, gm) = MissionFixture.Start<GameManagersScene3>(3);
        if (state == "onStart")
            return (h, gm);
        // "hud" has no case in the switch below: starting the game and stepping one frame is
        // already that state.
        gm.gameStart();
        h.Step();
        switch (state)
        {
            case "pause":
                gm.pause();
                h.Step();
                break;
            case "gameover":
                // Zero health does not raise the panel on the spot, so this state gets 0.6 s of
                // running instead of the single frame the others need.
                DamageManagerCity.HP = 0;
                h.RunFor(0.6);
                break;
            case "levelComplete":
                // Writing the static wave number skips playing the waves; the next frame acts on
                // it and shows the level-complete panel.
                GameManagersScene3.wave = 6;
                h.Step();
                break;
        }
        return (h, gm);
    }

    // Chapter 3's manager: its pause has no time-scale refusal, so every switch of the shared
    // show-operations can be seen from every state.
    [Theory]
    [InlineData("onStart", "ShowStart", "10000", 0f)]
    [InlineData("hud", "ShowStart", "10000", 0f)]
    [InlineData("pause", "ShowStart", "10000", 0f)]
    [InlineData("gameover", "ShowStart", "10000", 0f)]
    [InlineData("levelComplete", "ShowStart", "10000", 0f)]
    [InlineData("onStart", "ShowHUD", "01000", 1f)]
    [InlineData("hud", "ShowHUD", "01000", 1f)]
    [InlineData("pause", "ShowHUD", "01000", 1f)]
    [InlineData("gameover", "ShowHUD", "01000", 1f)]
    [InlineData("levelComplete", "ShowHUD", "01000", 1f)]
    [InlineData("onStart", "PauseMenu", "00100", 0f)]
    [InlineData("hud", "PauseMenu", "00100", 0f)]
    [InlineData("pause", "PauseMenu", "00100", 0f)]
    [InlineData("gameover", "PauseMenu", "00100", 0f)]
    [InlineData("levelComplete", "PauseMenu", "00100", 0f)]
    [InlineData("onStart", "GameOver", "00000", 0f)] // the panel itself comes with gameOverStart
    [InlineData("hud", "GameOver", "00000", 1f)]
    [InlineData("pause", "GameOver", "00000", 0f)]
    [InlineData("gameover", "GameOver", "00010", 0f)] // once per scene
    [InlineData("levelComplete", "GameOver", "00000", 0f)]
    [InlineData("onStart", "gameOverStart", "10010", 0f)] // no guard, and it hides nothing
    [InlineData("hud", "gameOverStart", "01010", 0f)]
    [InlineData("pause", "gameOverStart", "00110", 0f)]
    [InlineData("gameover", "gameOverStart", "00010", 0f)]
    [InlineData("levelComplete", "gameOverStart", "00011", 0f)]
    [InlineData("onStart", "LevelComplete", "00001", 0f)]
    [InlineData("hud", "LevelComplete", "00001", 0f)]
    [InlineData("pause", "LevelComplete", "00001", 0f)]
    [InlineData("gameover", "LevelComplete", "00001", 0f)]
    [InlineData("levelComplete", "LevelComplete", "00001", 0f)]
    public void Each_show_operation_leaves_its_own_panel_and_time_scale_from_every_state(string state, string operation, string panels, float timeScale)
    {
        var (h, gm) = In(state);
        string before = state switch
        {
            "onStart" => "10000", "hud" => "01000", "pause" => "00100", "gameover" => "00010", _ => "00001",
        };
        // Confirms the starting state first. Without it, a row such as "hud" with "ShowHUD" could
        // pass even if In had never left the start panel.
        Assert.Equal(before, Panels(gm));

        switch (operation)
        {
            case "ShowStart": gm.ShowStart(); break;
            case "ShowHUD": gm.ShowHUD(); break;
            case "PauseMenu": gm.PauseMenu(); break;
            case "GameOver": gm.GameOver(); break;
            case "gameOverStart": gm.gameOverStart(); break;
            default: gm.LevelComplete(); break;
        }

        // The exact string also catches panels left up by mistake. From "hud", gameOverStart gives
        // 01010 because the HUD stays, while GameOver gives 00000 and leaves time running at 1.
        Assert.Equal(panels, Panels(gm));
        Assert.Equal(timeScale, h.Host.Time.TimeScale);
    }
}
