/*
 * Presses through the main menu on a headless host and checks the upgrade shop and the settings'
 * reset against the store behind them. Menu banks points and buys levels before the scene starts,
 * and returns the host, the store and an Ear that records the sounds. The tests then click or use
 * keys, step frames so the screen catches up, and compare dialogs, texts, pips and focus with the
 * store. The scene and the store share one Preferences object, which is how a click in the shop
 * reaches the store the test holds.
 */
using Skyshield.Engine;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Input;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The upgrade shop reached from the real menu, and the settings' reset, pressed as a player would.</summary>
public sealed class UpgradeScreenTests : IDisposable
{
    /// <summary>
    /// The tests reach the menu through a static, MainMenuGM.mainMenuGM, so the game's statics are
    /// reset after each test.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>The menu over preferences in memory, with <paramref name="points"/> banked (and the levels bought from them).</summary>
    private static (HeadlessHost H, UpgradeStore Store, FeedbackTests.Ear Ear) Menu(int points, params UpgradeKind[] bought)
    {
        var prefs = Preferences.InMemory();
        // Beside hands out the same store for the same Preferences object, so the menu started
        // below on prefs works on this very store.
        UpgradeStore store = UpgradeStore.Beside(prefs, new Diagnostics());
        store.Bank(points);
        // Buying goes through the real prices, so points must cover the list in its order: two
        // Blast steps need 2000 + 4000. A list that costs too much fails here instead of giving
        // the test a wrong starting point.
        foreach (UpgradeKind kind in bought)
            Assert.True(store.TryBuy(kind));
        var h = GameHarness.Host(preferences: prefs).Start(MainMenuScene.Name);
        var ear = new FeedbackTests.Ear();
        // The ear is attached after the purchases above, so it hears only what the test itself
        // causes.
        h.Host.Audio.Output = ear;
        h.Step();
        return (h, store, ear);
    }

    private static UpgradeShop Shop(HeadlessHost h) => h.Host.Find("UpgradesDialog")!.GetComponent<UpgradeShop>()!;

    private static string Text(HeadlessHost h, string row, string child) =>
        h.Host.Find(row)!.FindChild(child)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_shop_opens_from_the_arcade_dialog_too_and_Back_returns_there_then_home_again_from_home()
    {
        var (h, _, _) = Menu(9000, UpgradeKind.Speed);
        MainMenuGM gm = MainMenuGM.mainMenuGM!;
        Assert.True(h.Click("Play"));
        Assert.True(h.Click("Arcade"));
        Assert.True(h.Click("ArcadeUpgrades"));
        h.Step();
        // Filtering dialogsAll by ActiveSelf checks two things at once: the expected dialog is up
        // and no other one is left open behind it.
        Assert.Equal(["UpgradesDialog"], gm.dialogsAll.Where(d => d.ActiveSelf).Select(d => d.Name));
        Assert.True(h.Click("UpgradesBack"));
        Assert.Equal(["ArcadeDialog"], gm.dialogsAll.Where(d => d.ActiveSelf).Select(d => d.Name));
        Assert.True(h.Click("ArcadeBack"));
        Assert.True(h.Click("Close"));
        // The second visit starts from home after one from the arcade dialog, so a return target
        // left over from the first visit would show up here.
        Assert.True(h.Click("Upgrades"));
        Assert.True(h.Click("UpgradesBack"));
        Assert.Equal(["HomeDialog"], gm.dialogsAll.Where(d => d.ActiveSelf).Select(d => d.Name));
    }

    [Fact]
    public void The_shop_opens_from_home_shows_the_balance_and_the_prices_and_Back_returns_home()
    {
        var (h, _, _) = Menu(9000, UpgradeKind.Speed);
        MainMenuGM gm = MainMenuGM.mainMenuGM!;
        Assert.True(h.Click("Upgrades"));
        h.Step();

        Assert.True(h.Host.Find("UpgradesDialog")!.ActiveSelf);
        Assert.False(gm.mainmenuDailog.ActiveSelf);
        // 9000 banked less 2000 for the first Speed step leaves 7000.
        Assert.Equal("Points to spend: 7000", h.Host.Find("Balance")!.GetComponent<UiText>()!.Text);
        // The texts follow the order of UpgradeLevels.Kinds: Blast, Reload, Speed, Magazine. Speed
        // is already at level 1, so the third one shows the second step's price.
        Assert.Equal(["Next: 2000", "Next: 2000", "Next: 4000", "Next: 2000"],
            UpgradeLevels.Kinds.Select(k => Text(h, $"Upgrade{k}", "Cost")));
        UiPanel[] speedPips = Shop(h).pips[(int)UpgradeKind.Speed];
        // Pips carry no flag of their own; one is lit when its background equals pipOn. Level 1
        // lights the first of five.
        Assert.Equal([true, false, false, false, false], speedPips.Select(p => p.Background == Shop(h).pipOn));

        Assert.True(h.Click("UpgradesBack"));
        Assert.Equal(["HomeDialog"], gm.dialogsAll.Where(d => d.ActiveSelf).Select(d => d.Name));
        Assert.True(h.Click("Upgrades"));
        // The Back key must do the same as the Back button pressed above.
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(["HomeDialog"], gm.dialogsAll.Where(d => d.ActiveSelf).Select(d => d.Name));
    }

    /// <summary>
    /// Steps cost 2000, 4000, 7000, 11000 and 16000. With 9000 points, three presses buy two steps
    /// for 6000; the 3000 left do not pay the third. With 40000 the five steps take everything and
    /// the sixth press finds the top level.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, "Next: 2000")]
    [InlineData(1999, 1, 0, 1999, "Next: 2000")]
    [InlineData(2000, 1, 1, 0, "Next: 4000")]
    [InlineData(9000, 3, 2, 3000, "Next: 7000")]
    [InlineData(40000, 6, 5, 0, "Top level")]
    public void Buy_takes_a_step_while_the_balance_pays_and_is_off_when_too_dear_or_at_the_top(
        int points, int presses, int level, int left, string cost)
    {
        var (h, store, ear) = Menu(points);
        h.Click("Upgrades");
        h.Step();
        UpgradeShop shop = Shop(h);
        // The result of Click is left unchecked, because some cases press the button while it is
        // off.
        for (int i = 0; i < presses; i++)
            h.Click("BuyBlast");
        h.Step();

        Assert.Equal((level, (long)left), (store.Levels.Blast, store.Balance));
        // One purchase sound per level gained: a press that buys nothing must stay silent.
        Assert.Equal(level, ear.OneShots.Count(c => c == Clips.Purchase));
        Assert.Equal(cost, Text(h, "UpgradeBlast", "Cost"));
        Assert.Equal(store.CanBuy(UpgradeKind.Blast), shop.buy[(int)UpgradeKind.Blast].Interactable);
        Assert.False(shop.buy[(int)UpgradeKind.Blast].Interactable && level == UpgradeLevels.Max);
        Assert.Equal(Enumerable.Range(0, 5).Select(p => p < level), shop.pips[0].Select(p => p.Background == shop.pipOn));
    }

    [Fact]
    public void A_purchase_flashes_its_row_and_the_flash_fades_back()
    {
        var (h, _, _) = Menu(5000);
        h.Click("Upgrades");
        h.Step();
        UpgradeShop shop = Shop(h);
        h.Click("BuyReload");

        UiPanel row = shop.rows[(int)UpgradeKind.Reload];
        // Read before more frames are run, since the flash fades with time. The Blast row checked
        // next shows that the flash stays on the row that was bought.
        Assert.True(row.Background.A > shop.rowColour.A + 100);
        Assert.Equal(shop.rowColour, shop.rows[(int)UpgradeKind.Blast].Background);
        Assert.Equal("Reload: level 1", h.Host.Find("Status")!.GetComponent<UiText>()!.Text);
        // The extra tenth of a second carries the clock past the end of the fade, so the colour
        // must be back exactly, not nearly.
        h.RunFor(UpgradeShop.FlashSeconds + 0.1);
        Assert.Equal(shop.rowColour, row.Background);
    }

    [Fact]
    public void The_keys_reach_every_Buy_button_and_Back_and_Enter_buys()
    {
        // 30000 points pay for a first step of any kind, so all four Buy buttons are on and can
        // take the focus.
        var (h, store, _) = Menu(30000);
        h.Click("Upgrades");
        h.Step();
        var seen = new List<string>();
        // Six presses for five stops: the last one shows that the focus stays on Back at the
        // bottom instead of wrapping to the top.
        for (int i = 0; i < 6; i++)
        {
            h.PressKey(Key.Down);
            h.Step(2);
            seen.Add(h.Host.Ui.Focused!.Object.Name);
        }
        Assert.Equal(["BuyBlast", "BuyReload", "BuySpeed", "BuyMagazine", "UpgradesBack", "UpgradesBack"], seen);

        // Up from Back lands on BuyMagazine, so Enter buys a Magazine step.
        h.PressKey(Key.Up);
        h.Step(2);
        h.PressKey(Key.Enter);
        h.Step(2);
        Assert.Equal(1, store.Levels.Magazine);
    }

    [Fact]
    public void Reset_upgrades_asks_first_and_yes_refunds_every_step_while_no_and_Back_keep_them()
    {
        var (h, store, _) = Menu(20000, UpgradeKind.Blast, UpgradeKind.Blast, UpgradeKind.Magazine);
        // Two Blast steps and one Magazine step cost 2000 + 4000 + 2000 = 8000.
        Assert.Equal((8000L, 12000L), (store.Spent, store.Balance));
        h.Click("Settings");
        SceneObjectAssert(h, "ResetConfirm", false);

        Assert.True(h.Click("ResetUpgrades"));
        SceneObjectAssert(h, "ResetConfirm", true);
        Assert.Contains("the 8000 points they cost come back", Text(h, "ResetConfirm", "Line"));
        // The first Down in the question lands on No, the answer that changes nothing.
        Assert.Equal("ResetNo", PressFocus(h));
        Assert.True(h.Click("ResetNo"));
        SceneObjectAssert(h, "ResetConfirm", false);
        Assert.Equal(new UpgradeLevels(2, 0, 0, 1), store.Levels);

        // Back leaves the question unanswered, and it is not up again on the next visit.
        h.Click("ResetUpgrades");
        h.PressKey(Key.Back);
        h.Step();
        h.Click("Settings");
        SceneObjectAssert(h, "ResetConfirm", false);
        Assert.Equal(new UpgradeLevels(2, 0, 0, 1), store.Levels);

        h.Click("ResetUpgrades");
        Assert.True(h.Click("ResetYes"));
        SceneObjectAssert(h, "ResetConfirm", false);
        Assert.Equal((default(UpgradeLevels), 0L, 20000L), (store.Levels, store.Spent, store.Balance));
    }

    /// <summary>
    /// An object that Find does not return counts as not showing, so a check for false also passes
    /// on a misspelt name. The check for true on the same name is what proves the name right.
    /// </summary>
    private static void SceneObjectAssert(HeadlessHost h, string name, bool up) =>
        Assert.Equal(up, h.Host.Find(name)?.ActiveInScene ?? false);

    /// <summary>
    /// Moves the focus as well as reading it: presses Down, gives the screen two frames, and
    /// returns the focused object's name, or null when nothing has the focus.
    /// </summary>
    private static string? PressFocus(HeadlessHost h)
    {
        h.PressKey(Key.Down);
        h.Step(2);
        return h.Host.Ui.Focused?.Object.Name;
    }
}
