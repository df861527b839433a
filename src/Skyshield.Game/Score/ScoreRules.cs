namespace Skyshield.Game.Score;

/// <summary>
/// What a mission is worth. A missile downed is worth <see cref="PointsPerMissile"/>; one blast
/// (an interceptor's detonation together with the blast sphere it leaves) that downs several
/// pays the n-th of them n times over: 100, then 200, then 300, so a clean triple is 600.
/// Rewarding a well-placed burst over a spray of shots is the point of the game.
/// At a wave's end each block of the city still standing adds <see cref="PointsPerBlock"/>.
/// </summary>
public static class ScoreRules
{
    public const int PointsPerMissile = 100;
    public const int PointsPerBlock = 50;

    /// <summary>Points for the <paramref name="nthInBlast"/>-th missile (from 1) one blast downs.</summary>
    public static int ForKill(int nthInBlast) => PointsPerMissile * Math.Max(1, nthInBlast);

    public static int ForStanding(int blocks) => PointsPerBlock * Math.Max(0, blocks);

    /// <summary>Hits per shot in whole percent; no shots reads 0.</summary>
    public static int AccuracyPercent(int hits, int shots) => shots <= 0 ? 0 : (int)Math.Round(100.0 * Math.Min(hits, shots) / shots);
}
