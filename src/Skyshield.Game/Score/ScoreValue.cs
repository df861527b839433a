using Skyshield.Engine.Objects;

namespace Skyshield.Game.Score;

/// <summary>
/// What downing this object pays, as a number of plain missiles: a kill pays the blast's usual
/// points that many times over. It also lets something that is not a missile (a bomber) be counted once.
/// </summary>
public sealed class ScoreValue : Component
{
    public int times = 1;
    public bool downed;
}
