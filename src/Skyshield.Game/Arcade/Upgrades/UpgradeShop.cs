using System.Globalization;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Arcade.Upgrades;

/// <summary>
/// The upgrade shop: each upgrade's level as pips, the price of its next step and a Buy button
/// that is only pressable when the balance pays for it; a purchase rings and flashes its row.
/// Opened over the dialog it was reached from, and Back returns there.
/// </summary>
public sealed class UpgradeShop : Component
{
    public SceneObject returnTo = null!;
    /// <summary>The arcade's dialog, which opens the shop too.</summary>
    public SceneObject? arcade;
    private SceneObject? cameFrom;
    public UiText balance = null!;
    public UiText status = null!;
    /// <summary>One entry per <see cref="UpgradeLevels.Kinds"/>, in that order.</summary>
    public UiPanel[] rows = [];
    public UiPanel[][] pips = [];
    public UiText[] costs = [];
    public UiButton[] buy = [];
    public Rgba rowColour = new(255, 255, 255, 16);
    public Rgba flashColour = new(255, 204, 90, 170);
    public Rgba pipOn = new(255, 200, 80);
    public Rgba pipOff = new(40, 56, 90);
    public string purchaseSound = Clips.Purchase;

    public const float FlashSeconds = 0.6f;

    // How long each row's flash has still to burn, in real seconds.
    private readonly float[] flashLeft = new float[UpgradeLevels.Kinds.Length];

    private UpgradeStore Store => UpgradeStore.Beside(Host.Preferences, Host.Diagnostics);

    protected override void OnEnabled()
    {
        Array.Clear(flashLeft);
        status.Text = "";
        Show(Store);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < rows.Length; i++)
        {
            if (flashLeft[i] <= 0f)
                continue;
            flashLeft[i] = MathF.Max(0f, flashLeft[i] - dt);
            rows[i].Background = Rgba.Mix(rowColour, flashColour, flashLeft[i] / FlashSeconds);
        }
    }

    /// <summary>Bound to the menu's Upgrades button: the shop over the dialog it came from.</summary>
    public void Open()
    {
        returnTo.SetActive(false);
        cameFrom = returnTo;
        Object.SetActive(true);
    }

    /// <summary>Bound to the arcade dialog's Upgrades button: Back returns there, where the next run is chosen.</summary>
    public void OpenFromArcade()
    {
        if (arcade is null)
            return;
        arcade.SetActive(false);
        cameFrom = arcade;
        Object.SetActive(true);
    }

    /// <summary>Back.</summary>
    public void Close()
    {
        Object.SetActive(false);
        (cameFrom ?? returnTo).SetActive(true);
    }

    /// <summary>Bound to each row's Buy button with its <see cref="UpgradeKind"/>.</summary>
    public void Buy(int kind)
    {
        var which = (UpgradeKind)kind;
        UpgradeStore store = Store;
        if (store.TryBuy(which))
        {
            Host.Audio.PlayOneShot(purchaseSound, 0.9f);
            flashLeft[kind] = FlashSeconds;
            rows[kind].Background = flashColour;
            status.Text = string.Create(CultureInfo.InvariantCulture, $"{ArcadeUpgrades.Name(which)}: level {store.Levels[which]}");
        }
        else if (store.CanBuy(which))
        {
            // The balance pays for it but the file would not take it: another copy holds it.
            status.Text = "The upgrades could not be saved; nothing was spent";
        }
        Show(store);
    }

    private void Show(UpgradeStore store)
    {
        balance.Text = "Points to spend: " + Points(store.Balance);
        for (int i = 0; i < UpgradeLevels.Kinds.Length && i < buy.Length; i++)
        {
            UpgradeKind kind = UpgradeLevels.Kinds[i];
            int level = store.Levels[kind];
            for (int p = 0; p < pips[i].Length; p++)
                pips[i][p].Background = p < level ? pipOn : pipOff;
            costs[i].Text = store.NextCost(kind) is int cost ? "Next: " + Points(cost) : "Top level";
            buy[i].Interactable = store.CanBuy(kind);
            if (flashLeft[i] <= 0f)
                rows[i].Background = rowColour;
        }
    }

    private static string Points(long points) => points.ToString(CultureInfo.InvariantCulture);
}
