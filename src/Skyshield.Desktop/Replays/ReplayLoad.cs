namespace Skyshield.Desktop.Replays;

/// <summary>Either a replay ready to play, or one sentence saying why it cannot be.</summary>
public abstract record ReplayLoad
{
    private ReplayLoad()
    {
    }

    public sealed record Loaded(Replay Replay) : ReplayLoad;

    public sealed record Refused(string Message) : ReplayLoad;
}
