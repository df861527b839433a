/*
 * Builds the upgrade shop's controls, and the settings' reset question, once; it holds only
 * colours and sizes itself. Build puts an UpgradeShop on a hidden panel and makes its arrays, then
 * BuildRow fills slot i of each for the kind at that place in UpgradeLevels.Kinds. From there the
 * shop takes over: whenever it is enabled or a Buy is pressed, it rewrites the balance, pips,
 * prices and button states from the store. AddReset stands apart and hands its controls to the
 * settings' component instead.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Arcade.Upgrades;

/// <summary>The shop panel: the balance, one row per upgrade (name, what a step gives, pips, next price, Buy), and Back.</summary>
public static class UpgradeScreen
{
    private static readonly Rgba Dim = new(200, 210, 230);
    private static readonly Rgba Warm = new(255, 224, 190);

    /// <summary>
    /// The distance from one row to the next, not the drawn height: a row is drawn 10 shorter, 86,
    /// which leaves the gap. NarrowRowHeight works the same way with 14, so those rows are 176
    /// high.
    /// </summary>
    private const float RowHeight = 96f;
    private const float WideRowWidth = 920f;
    private const float NarrowRowHeight = 190f;
    private const float NarrowRowWidth = 640f;
    private const float PipSize = 26f;
    private const float PipGap = 10f;

    /// <summary>Builds the shop under <paramref name="canvas"/>, hidden; its Back returns to <paramref name="returnTo"/>.</summary>
    public static UpgradeShop Build(SceneObject canvas, SceneObject returnTo)
    {
        // Has to start inactive: the shop's OnEnabled writes to status and balance, which are null
        // until they are assigned below.
        SceneObject panel = Panel(canvas, "UpgradesDialog", new Vector2(1000f, 640f), active: false);
        // Upright, the rows stack taller: words over the pips, the price and Buy beside them.
        panel.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, 1100f));
        var shop = panel.AddComponent<UpgradeShop>();
        // The fallback for Close and the dialog Open hides. The shop's arcade field stays null
        // here, and OpenFromArcade does nothing until a caller sets it.
        shop.returnTo = returnTo;
        Label(panel, "Title", "Upgrades", Anchors.Top, new Vector2(0f, 52f), new Vector2(560f, 60f), 44f);
        shop.balance = Label(panel, "Balance", "", Anchors.Top, new Vector2(0f, 104f), new Vector2(600f, 34f), 28f);
        shop.balance.Color = Warm;

        // Sized from Kinds, so a new kind gets its row and its slots, but the fixed panel heights
        // must still have room for it.
        int count = UpgradeLevels.Kinds.Length;
        (shop.rows, shop.pips, shop.costs, shop.buy) = (new UiPanel[count], new UiPanel[count][], new UiText[count], new UiButton[count]);
        for (int i = 0; i < count; i++)
            BuildRow(panel, shop, i, UpgradeLevels.Kinds[i]);

        shop.status = Label(panel, "Status", "", Anchors.Bottom, new Vector2(0f, -112f), new Vector2(900f, 30f), 22f);
        shop.status.Color = Warm;
        // The wide label's 900 would overrun the upright panel, which is 680 across.
        shop.status.WhenNarrow(Anchors.Bottom, new Vector2(0f, -112f), new Vector2(640f, 30f));
        Button(panel, "UpgradesBack", "Back", shop, nameof(UpgradeShop.Close), Anchors.Bottom, new Vector2(0f, -52f), new Vector2(200f, 56f));
        return shop;
    }

    /// <summary>
    /// The settings' "Reset upgrades" switch under the right-hand column, and the question it asks
    /// over the whole dialog, with the answer that loses nothing first for the keys.
    /// </summary>
    public static void AddReset(SceneObject settings, FrontEnd.SettingsSwitches switches, Vector2 at, Vector2 narrowAt, Vector2 size)
    {
        Button(settings, "ResetUpgrades", "Reset upgrades", switches, nameof(FrontEnd.SettingsSwitches.AskResetUpgrades), Anchors.Center, at, size)
            .WhenNarrow(Anchors.Center, narrowAt, size);
        // Nothing here activates this layer; switches receives it as resetConfirm below.
        SceneObject ask = Layer(settings, "ResetConfirm", active: false, background: new Rgba(6, 10, 22, 240));
        Label(ask, "Title", "Reset every upgrade?", Anchors.Center, new Vector2(0f, -90f), new Vector2(640f, 60f), 42f);
        switches.resetLine = Label(ask, "Line", "", Anchors.Center, new Vector2(0f, -20f), new Vector2(620f, 60f), 24f);
        switches.resetLine.Color = Dim;
        switches.resetLine.Wrap = true;
        Button(ask, "ResetYes", "Reset", switches, nameof(FrontEnd.SettingsSwitches.ResetUpgrades), Anchors.Center, new Vector2(-130f, 80f), new Vector2(220f, 64f), ButtonRed);
        UiButton keep = Button(ask, "ResetNo", "Keep", switches, nameof(FrontEnd.SettingsSwitches.KeepUpgrades), Anchors.Center, new Vector2(130f, 80f), new Vector2(220f, 64f), ButtonGreen);
        keep.FocusFirst = true;
        switches.resetConfirm = ask;
    }

    private static void BuildRow(SceneObject panel, UpgradeShop shop, int i, UpgradeKind kind)
    {
        // Offsets grow downwards, so the four rows land at -148, -52, 44 and 140.
        float wideY = -130f + RowHeight * (i - 0.5f) + 30f;
        // Upright, the rows land at -340, -150, 40 and 230.
        float narrowY = -340f + NarrowRowHeight * i;
        // The row's own background comes first, so the flash lies under its words and its button.
        SceneObject row = Panel(panel, $"Upgrade{kind}", new Vector2(WideRowWidth, RowHeight - 10f), shop.rowColour);
        var place = row.GetComponent<UiPanel>()!;
        place.Offset = new Vector2(0f, wideY);
        place.WhenNarrow(Anchors.Center, new Vector2(0f, narrowY), new Vector2(NarrowRowWidth, NarrowRowHeight - 14f));
        shop.rows[i] = place;

        Label(row, "Name", ArcadeUpgrades.Name(kind), Anchors.Left, new Vector2(200f, -16f), new Vector2(360f, 34f), 28f, TextAlign.Left)
            .WhenNarrow(Anchors.TopLeft, new Vector2(200f, 30f), new Vector2(360f, 34f));
        // Worded from the per-step constants, so 0.08 for blast reads "+8 % blast a step" and
        // follows any change to them.
        UiText step = Label(row, "Step", ArcadeUpgrades.StepText(kind), Anchors.Left, new Vector2(200f, 18f), new Vector2(360f, 26f), 20f, TextAlign.Left);
        step.Color = Dim;
        step.WhenNarrow(Anchors.TopLeft, new Vector2(200f, 64f), new Vector2(360f, 26f));

        // The shop lights pip p while p is below the level, so level 2 lights the first two.
        // ArcadeUpgrades.Costs needs as many prices as there are pips, or the shop would say "Top
        // level" with pips still dark.
        shop.pips[i] = new UiPanel[UpgradeLevels.Max];
        for (int p = 0; p < UpgradeLevels.Max; p++)
        {
            SceneObject pip = Panel(row, $"Pip{p + 1}", new Vector2(PipSize, PipSize), shop.pipOff);
            var pipPlace = pip.GetComponent<UiPanel>()!;
            // Pips sit 36 apart, at -10, 26, 62, 98 and 134.
            pipPlace.Offset = new Vector2(-10f + p * (PipSize + PipGap), 0f);
            pipPlace.WhenNarrow(Anchors.BottomLeft, new Vector2(33f + p * (PipSize + PipGap), -36f), new Vector2(PipSize, PipSize));
            shop.pips[i][p] = pipPlace;
        }

        // Left empty because the shop writes the price, or "Top level", when it is enabled.
        shop.costs[i] = Label(row, "Cost", "", Anchors.Right, new Vector2(-260f, 0f), new Vector2(180f, 30f), 24f, TextAlign.Right);
        shop.costs[i].WhenNarrow(Anchors.Right, new Vector2(-100f, -34f), new Vector2(180f, 30f));
        UiButton buy = Button(row, $"Buy{kind}", "Buy", null, null, Anchors.Right, new Vector2(-90f, 0f), new Vector2(150f, 56f), ButtonGreen);
        buy.WhenNarrow(Anchors.Right, new Vector2(-100f, 26f), new Vector2(160f, 56f));
        // The shop casts this number back to a kind and also uses it as the index into its rows
        // and flash timers, so each kind's value must equal its place in Kinds.
        buy.Bind(shop, nameof(UpgradeShop.Buy), (int)kind);
        // The shop rings its own sound for a purchase.
        buy.ClickSound = "";
        shop.buy[i] = buy;
    }
}
