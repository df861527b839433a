using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;

namespace Skyshield.Game.Arcade.Upgrades;

/// <summary>
/// The arcade points and the upgrades they bought, in their own JSON file beside the high scores,
/// as {"earned":24000,"spent":6000,"levels":{"blast":2,"reload":0,"speed":0,"magazine":0}}; the
/// balance is what was earned less what was spent. Every change reads the file afresh under the
/// lock beside it and writes the whole store back by rename, so two copies of the game banking
/// and buying at once add up: neither loses the other's points, and a purchase is checked against
/// the points the file holds now, so the same points are never spent twice. Points that cannot
/// have the lock stay in memory and go with the next change; a purchase or a reset that cannot
/// have it is not made. A damaged file is kept aside as .corrupt and the store starts empty; a
/// file that cannot be read, or is not a regular file, is left alone and the store lives in memory.
/// </summary>
public sealed class UpgradeStore
{
    public const string FileName = "upgrades.json";
    public const int MaxFileBytes = 64 * 1024;

    private static readonly StoreWords Words = new("Upgrade file", "upgrades and points are kept in memory for this run",
        "starting with no upgrades and no points", "the points of this run are kept in memory and saved with the next change");

    private static readonly StoresBeside<UpgradeStore> Stores = new(FileName, Open, InMemory, static store => store.Refresh());

    private readonly StoredDocument file;
    private bool memoryOnly;
    // Points banked in this run that the file does not hold yet.
    private long unbanked;

    private UpgradeStore(string path, Diagnostics diagnostics, TimeSpan lockWait)
    {
        file = new StoredDocument(path, MaxFileBytes, diagnostics, lockWait, Words);
        memoryOnly = path.Length == 0 || !Load();
    }

    public static UpgradeStore Open(string path, Diagnostics diagnostics) => new(path, diagnostics, StoredFile.SaveLockWait);

    /// <summary>As <see cref="Open(string, Diagnostics)"/>, waiting <paramref name="lockWait"/> for another copy's lock.</summary>
    internal static UpgradeStore Open(string path, Diagnostics diagnostics, TimeSpan lockWait) => new(path, diagnostics, lockWait);

    public static UpgradeStore InMemory() => new(string.Empty, new Diagnostics(), TimeSpan.Zero);

    /// <summary>
    /// The store beside <paramref name="preferences"/> (with the high scores), one per preferences
    /// store, read afresh at each call so the shop shows what other copies banked.
    /// </summary>
    public static UpgradeStore Beside(Preferences preferences, Diagnostics diagnostics) => Stores.Of(preferences, diagnostics);

    /// <summary>The file; empty when the store lives in memory.</summary>
    public string Path => file.Path;

    public UpgradeLevels Levels { get; private set; }

    /// <summary>Every point banked, ever.</summary>
    public long Earned { get; private set; }

    /// <summary>What the upgrades owned cost.</summary>
    public long Spent { get; private set; }

    public long Balance => Earned - Spent;

    /// <summary>True while points of this run are counted but not in the file (it could not be saved).</summary>
    public bool HasUnsaved => unbanked > 0;

    /// <summary>The price of the next step of <paramref name="kind"/>, or null at the top.</summary>
    public int? NextCost(UpgradeKind kind) => ArcadeUpgrades.CostFrom(Levels[kind]);

    /// <summary>Whether the next step is on sale and the balance pays for it.</summary>
    public bool CanBuy(UpgradeKind kind) => NextCost(kind) is int cost && Balance >= cost;

    /// <summary>A replay's store starts where the kept run's did; only a store in memory takes it (a file is the player's).</summary>
    public bool Restore(long earned, long spent, UpgradeLevels levels)
    {
        if (Path.Length != 0)
            return false;
        (Earned, Spent, Levels) = (earned, spent, levels);
        return true;
    }

    /// <summary>Adds a run's points (nothing for none).</summary>
    public void Bank(int points)
    {
        if (points <= 0)
            return;
        // A store in memory has no file to catch up with.
        if (!memoryOnly)
            unbanked += points;
        Earned += points;
        Change(static _ => true);
    }

    /// <summary>Buys the next step of <paramref name="kind"/>; false when it is too dear, at the top, or could not be saved.</summary>
    public bool TryBuy(UpgradeKind kind) => Change(store =>
    {
        if (store.NextCost(kind) is not int cost || store.Balance < cost)
            return false;
        store.Spent += cost;
        store.Levels = store.Levels.With(kind, store.Levels[kind] + 1);
        return true;
    }, needsLock: true);

    /// <summary>Every upgrade back to level 0 and what it cost back in the balance; false when it could not be saved.</summary>
    public bool Reset() => Change(static store =>
    {
        store.Spent = 0;
        store.Levels = default;
        return true;
    }, needsLock: true);

    /// <summary>
    /// Makes a change on what the file holds now, under its lock, and writes it back. Without the
    /// lock a purchase or a reset is not made (it must be checked against the file), while banked
    /// points stay counted in memory and go with the next change that has it.
    /// </summary>
    private bool Change(Func<UpgradeStore, bool> change, bool needsLock = false)
    {
        if (memoryOnly)
            return change(this);
        using FileStream? held = file.Lock();
        if (held is null)
            return !needsLock && change(this);
        memoryOnly = !Load();
        (long spent, UpgradeLevels levels) = (Spent, Levels);
        bool changed = change(this);
        if (memoryOnly || !(changed || unbanked > 0))
            return changed;
        if (file.Save(Serialize()))
        {
            unbanked = 0;
            return changed;
        }
        // A purchase or a reset the file did not take is not made: the next run would play without it.
        if (needsLock)
            (Spent, Levels) = (spent, levels);
        return !needsLock && changed;
    }

    private void Refresh()
    {
        if (!memoryOnly)
            memoryOnly = !Load();
    }

    /// <summary>The file's store, with this run's unsaved points on top.</summary>
    private bool Load()
    {
        bool usable = file.Load(Parse, Clear);
        Earned += unbanked;
        return usable;
    }

    private void Clear()
    {
        Earned = Spent = 0;
        Levels = default;
    }

    /// <summary>Fills the store and returns null, or says what is wrong with the file.</summary>
    private string? Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            if (Points(root, "earned", out long earned) is string badEarned)
                return badEarned;
            if (Points(root, "spent", out long spent) is string badSpent)
                return badSpent;
            if (spent > earned)
                return "more points spent than earned";
            var levels = default(UpgradeLevels);
            if (root.TryGetProperty("levels", out JsonElement steps))
            {
                if (steps.ValueKind != JsonValueKind.Object)
                    return "the levels are not an object";
                foreach (UpgradeKind kind in UpgradeLevels.Kinds)
                {
                    if (!steps.TryGetProperty(Key(kind), out JsonElement step))
                        continue;
                    if (step.ValueKind != JsonValueKind.Number || !step.TryGetInt32(out int level) || level < 0 || level > UpgradeLevels.Max)
                        return $"the level of {Key(kind)} is not a whole number from 0 to {UpgradeLevels.Max}";
                    levels = levels.With(kind, level);
                }
            }
            (Earned, Spent, Levels) = (earned, spent, levels);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "not valid JSON";
        }
        return null;
    }

    /// <summary>A count of points, 0 when absent, or what is wrong with it.</summary>
    private static string? Points(JsonElement root, string name, out long points)
    {
        points = 0;
        if (!root.TryGetProperty(name, out JsonElement value))
            return null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out points))
            return $"the points {name} are not a whole number";
        return points < 0 ? $"the points {name} are negative" : null;
    }

    private static string Key(UpgradeKind kind) => kind switch
    {
        UpgradeKind.Blast => "blast",
        UpgradeKind.Reload => "reload",
        UpgradeKind.Speed => "speed",
        _ => "magazine",
    };

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("earned", Earned);
            writer.WriteNumber("spent", Spent);
            writer.WriteStartObject("levels");
            foreach (UpgradeKind kind in UpgradeLevels.Kinds)
                writer.WriteNumber(Key(kind), Levels[kind]);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }
}
