namespace Skyshield.Engine.Platform;

/// <summary>
/// The engine log: the game's own lines, exactly as written. Listeners see each line as it is
/// written (the headless run prints them); tests read the captured lines.
/// </summary>
public sealed class Log
{
    private readonly List<string> lines = new();
    private readonly List<Action<string>> listeners = new();

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Capture is on for tests and off for long runs, where only listeners need the lines.</summary>
    public bool Capture { get; set; } = true;

    public void Write(string line)
    {
        if (Capture)
            lines.Add(line);
        for (int i = 0; i < listeners.Count; i++)
            listeners[i](line);
    }

    public void AddListener(Action<string> listener) => listeners.Add(listener);

    public void RemoveListener(Action<string> listener) => listeners.Remove(listener);

    public void Clear() => lines.Clear();
}

/// <summary>
/// Warnings about the machine or the user's files (an unreadable preferences file, no audio
/// device). Kept apart from the game log so that a headless run's standard output holds game
/// lines only.
/// </summary>
public sealed class Diagnostics
{
    private readonly List<string> messages = new();

    public IReadOnlyList<string> Messages => messages;

    public event Action<string>? Written;

    public void Warn(string message)
    {
        messages.Add(message);
        Written?.Invoke(message);
    }
}
