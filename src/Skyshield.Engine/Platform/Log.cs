namespace Skyshield.Engine.Platform;

/// <summary>
/// Somewhere the log's lines go as they are written: standard output, a file. Lines may wait in
/// a buffer until <see cref="Flush"/>, which the host calls at the end of each frame that wrote any.
/// </summary>
public interface ILogSink
{
    /// <summary>What the one report of its failure calls it, e.g. "standard output".</summary>
    string Name { get; }

    void Write(string line);

    void Flush();
}

/// <summary>
/// The engine log: the game's own lines, exactly as written. Sinks get each line as it is
/// written and a flush once a frame; tests read the captured lines. A sink that throws is
/// reported once and dropped: writing a line never fails the component that wrote it.
/// </summary>
public sealed class Log
{
    private readonly List<string> lines = new();
    private readonly List<ILogSink> sinks = new();
    private readonly Diagnostics? diagnostics;
    private bool unflushed;

    /// <summary>A log whose failing sinks are reported to <paramref name="diagnostics"/>, or silently dropped without it.</summary>
    public Log(Diagnostics? diagnostics = null) => this.diagnostics = diagnostics;

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Capture is on for tests and off for long runs, where only sinks need the lines.</summary>
    public bool Capture { get; set; } = true;

    public void Write(string line)
    {
        if (Capture)
            lines.Add(line);
        if (sinks.Count == 0)
            return;
        unflushed = true;
        for (int i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i].Write(line);
            }
            catch (Exception e)
            {
                Drop(i--, e);
            }
        }
    }

    /// <summary>Pushes the lines written since the last flush out of every sink's buffer; nothing to do when none were.</summary>
    public void Flush()
    {
        if (!unflushed)
            return;
        unflushed = false;
        for (int i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i].Flush();
            }
            catch (Exception e)
            {
                Drop(i--, e);
            }
        }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Clear() => lines.Clear();

    private void Drop(int index, Exception e)
    {
        ILogSink sink = sinks[index];
        sinks.RemoveAt(index);
        try
        {
            string reason = e.Message.ReplaceLineEndings(" ").Trim();
            diagnostics?.Warn($"The log could not be written to {sink.Name} ({reason}), so it gets no more lines; the game goes on.");
        }
        catch (Exception)
        {
            // The report's own channel failed too; the game still goes on.
        }
    }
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
