using System.Runtime.CompilerServices;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>
/// Score paid once when its object is destroyed by damage. The tally belongs to the host, so
/// two games in one process (tests) never share a score.
/// </summary>
public sealed class Reward : Component
{
    private static readonly ConditionalWeakTable<GameHost, Tally> Tallies = new();

    public int Score;

    public bool IsGranted { get; private set; }

    /// <summary>Score granted so far on this host.</summary>
    public static int Total(GameHost host) => Tallies.TryGetValue(host, out Tally? tally) ? tally.Value : 0;

    /// <summary>Starts the host's tally again (a new mission).</summary>
    public static void ResetTotal(GameHost host) => Tallies.GetOrCreateValue(host).Value = 0;

    /// <summary>Adds the score to the host's tally and logs it; only the first call counts.</summary>
    public bool Grant()
    {
        if (IsGranted)
            return false;
        IsGranted = true;
        Tallies.GetOrCreateValue(Host).Value += Score;
        Host.Log.Write("Reward " + Score);
        return true;
    }

    private sealed class Tally
    {
        public int Value;
    }
}
