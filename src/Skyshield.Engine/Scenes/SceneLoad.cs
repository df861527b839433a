namespace Skyshield.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 while the scene is prepared; with
/// activation held back it stays there, and once allowed the scene takes over at the end of a
/// frame, progress becomes 1 and the load is done.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex, double startedAt)
    {
        BuildIndex = buildIndex;
        StartedAt = startedAt;
    }

    public int BuildIndex { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    internal double StartedAt { get; }

    internal bool Prepared => Progress >= 0.9f;
}
