using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Replays;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagersScene3;

namespace Skyshield.Game.Tests;

/// <summary>The result panels' "Watch replay", on the real carrier mission.</summary>
public sealed class WatchReplayTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static (HeadlessHost H, SceneObject Panel) Result(bool won, ReplayOffer? offer, bool showing = false)
    {
        var h = GameHarness.Host(1);
        if (offer is not null)
            h.Host.Shared.Put(offer);
        if (showing)
            h.Host.Shared.Put(ReplayShowing.Instance);
        MainMenuGM.ChapterSelected = 3;
        h.Start(CarrierChapter.Name);
        h.Step();
        Assert.True(h.Click("Start"));
        gameManagerScene3!.spawnerWave1.SetActive(false);
        if (won)
            wave = 6;
        else
            DamageManagerCity.HP = 0;
        h.RunFor(1f);
        var gm = gameManagerScene3!;
        return (h, won ? gm.levelCompleteDailog : gm.gameOverDailog);
    }

    private static SceneObject Mark(HeadlessHost h) =>
        h.Host.Scenes.Current!.Roots.Select(r => r.GetComponentInChildren<WatchReplay>(includeInactive: true)).First(c => c is not null)!.mark;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_run_offers_its_replay_under_either_result_and_the_button_asks_the_window_for_it(bool won)
    {
        var offer = new ReplayOffer();
        var (h, panel) = Result(won, offer);
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.FindChild("WatchReplay")!.ActiveSelf);
        Assert.False(Mark(h).ActiveSelf);
        Assert.False(offer.Requested);

        Assert.True(h.Click("WatchReplay"));
        Assert.True(offer.Requested);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_kept_run_there_is_no_button_and_a_replay_on_screen_says_so(bool won, bool showing)
    {
        var (h, panel) = Result(won, offer: null, showing);
        Assert.True(panel.ActiveSelf);
        Assert.False(panel.FindChild("WatchReplay")!.ActiveSelf);
        Assert.Null(h.Host.Ui.FindElement("WatchReplay"));
        Assert.Equal(showing, Mark(h).ActiveSelf);
    }
}
