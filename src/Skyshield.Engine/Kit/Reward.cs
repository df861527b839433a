using System.Runtime.CompilerServices;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>
/// Score and money paid once when its object is destroyed by damage. The tallies belong to the
/// host, so two games in one process (tests) never share a score or a purse.
/// </summary>
public sealed class Reward : Component
{
    private static readonly ConditionalWeakTable<GameHost, Tally> Tallies = new();

    public int Score;
    /// <summary>Money paid on top of the score; spawners raise it for later, tougher copies.</summary>
    public int Money;

    public bool IsGranted { get; private set; }

    /// <summary>Score granted so far on this host.</summary>
    public static int Total(GameHost host) => Tallies.TryGetValue(host, out Tally? tally) ? tally.Value : 0;

    /// <summary>Money granted so far on this host.</summary>
    public static int MoneyTotal(GameHost host) => Tallies.TryGetValue(host, out Tally? tally) ? tally.Money : 0;

    /// <summary>Starts the host's tallies again (a new mission).</summary>
    public static void ResetTotal(GameHost host)
    {
        Tally tally = Tallies.GetOrCreateValue(host);
        tally.Value = 0;
        tally.Money = 0;
    }

    /// <summary>Adds the score and money to the host's tallies and logs them; only the first call counts.</summary>
    public bool Grant()
    {
        if (IsGranted)
            return false;
        IsGranted = true;
        Tally tally = Tallies.GetOrCreateValue(Host);
        tally.Value += Score;
        tally.Money += Money;
        Host.Log.Write(Money == 0 ? "Reward " + Score : "Reward " + Score + " money " + Money);
        return true;
    }

    private sealed class Tally
    {
        public int Value;
        public int Money;
    }
}
