using Skyshield.Engine.Platform;

namespace Skyshield.Desktop;

/// <summary>A log sink over a buffered writer: a line feed after each line, the buffer pushed out on each flush.</summary>
public sealed class WriterSink(string name, TextWriter writer) : ILogSink
{
    public string Name => name;

    public void Write(string line)
    {
        writer.Write(line);
        writer.Write('\n');
    }

    public void Flush() => writer.Flush();
}
