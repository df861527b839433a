using Skyshield.Engine.Platform;

namespace Skyshield.Desktop;

/// <summary>A log sink over a buffered writer: a line feed after each line, the buffer pushed out on each flush.</summary>
public sealed class WriterSink(string name, TextWriter writer) : ILogSink
{
    public string Name => name;

    public void Write(string line)
    {
        try
        {
            writer.Write(line);
            writer.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Shortened(e);
        }
    }

    public void Flush()
    {
        try
        {
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Shortened(e);
        }
    }

    // The reason is quoted in the log's one report, and the system's reason may quote the path.
    private static IOException Shortened(Exception e) => new(TextPreview.Of(e.Message.TrimEnd('.'), TextPreview.PathLength), e);
}
