using Skyshield.Engine.Platform;
using Skyshield.Game.Arcade.Upgrades;

namespace Skyshield.Desktop.Tests;

/// <summary>A purchase the upgrades file cannot take, on a folder made immutable under the store's feet.</summary>
public sealed class UpgradeSaveTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-upgrade-save-").FullName;

    public void Dispose()
    {
        Attribute("-i");
        Directory.Delete(dir, recursive: true);
    }

    // chattr needs root and a file system that keeps the attribute; false where it cannot be set.
    private bool Attribute(string change)
    {
        try
        {
            var (code, _, _) = FinishedRun.Of("chattr", [change, dir]).GetAwaiter().GetResult();
            return code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [SkippableFact]
    public void A_purchase_the_file_does_not_take_is_not_made_and_says_so()
    {
        string file = Path.Combine(dir, UpgradeStore.FileName);
        var d = new Diagnostics();
        UpgradeStore store = UpgradeStore.Open(file, d);
        store.Bank(5000);
        string before = File.ReadAllText(file);
        // The lock file stays beside it, so the lock is still had; only the new file cannot be made.
        Skip.IfNot(Attribute("+i"), "the folder cannot be made immutable here");

        Assert.False(store.TryBuy(UpgradeKind.Blast));
        Assert.False(store.Reset());

        Assert.Equal((0, 0L), (store.Levels[UpgradeKind.Blast], store.Spent));
        Assert.Equal(5000, store.Balance);
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains(d.Messages, m => m.Contains(file, StringComparison.Ordinal));
    }
}
