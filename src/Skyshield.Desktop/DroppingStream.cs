using System.Text;

namespace Skyshield.Desktop;

/// <summary>
/// A stream whose writes never fail: what cannot be written (standard error on a full disk, or
/// closed) is lost. Diagnostics go through it, so a line that cannot be shown never ends the game.
/// </summary>
public sealed class DroppingStream(Stream inner) : Stream
{
    /// <summary>Standard error as a writer that drops what it cannot write.</summary>
    public static TextWriter StandardError()
    {
        Stream stream;
        try
        {
            stream = Console.OpenStandardError();
        }
        catch (Exception e) when (IsWriteProblem(e))
        {
            return TextWriter.Null;
        }
        return new StreamWriter(new DroppingStream(stream), new UTF8Encoding(false), 256) { AutoFlush = true, NewLine = "\n" };
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            inner.Write(buffer);
        }
        catch (Exception e) when (IsWriteProblem(e))
        {
        }
    }

    public override void Flush()
    {
        try
        {
            inner.Flush();
        }
        catch (Exception e) when (IsWriteProblem(e))
        {
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    // A closed descriptor comes back as "access denied", a full device as an I/O error.
    private static bool IsWriteProblem(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException;
}
