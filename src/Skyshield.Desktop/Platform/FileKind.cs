using System.Runtime.InteropServices;
using System.Text;

namespace Skyshield.Desktop.Platform;

internal enum FileKind
{
    /// <summary>The type could not be told (no such file, no access, or no way to ask): opening it says why.</summary>
    Unknown,
    Regular,
    Folder,
    Device,
    Pipe,
    Socket,
}

/// <summary>
/// What a path names, found without opening it: opening a named pipe for reading waits for a
/// writer, and a device such as /dev/zero never ends, so both must be told apart beforehand.
/// .NET has no public call for the file type, so on Linux it asks statx, whose buffer has the
/// same layout on every architecture.
/// </summary>
internal static unsafe class FileProbe
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Directory = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int UnixSocket = 0xC000;

    /// <param name="size">The length in bytes when known (a regular file), else -1.</param>
    public static FileKind Kind(string path, out long size)
    {
        size = -1;
        if (OperatingSystem.IsLinux() && !path.Contains('\0', StringComparison.Ordinal))
        {
            try
            {
                if (Statx(path, out int mode, out long length))
                {
                    switch (mode & TypeMask)
                    {
                        case RegularFile:
                            size = length;
                            return FileKind.Regular;
                        case Directory:
                            return FileKind.Folder;
                        case CharacterDevice or BlockDevice:
                            return FileKind.Device;
                        case Fifo:
                            return FileKind.Pipe;
                        case UnixSocket:
                            return FileKind.Socket;
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library without statx: fall through to what .NET can tell.
            }
        }

        return System.IO.Directory.Exists(path) ? FileKind.Folder : FileKind.Unknown;
    }

    private static bool Statx(string path, out int mode, out long length)
    {
        byte[] name = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, name);
        Span<byte> buffer = stackalloc byte[StatxBufferSize];
        buffer.Clear();
        int result;
        fixed (byte* namePointer = name)
        fixed (byte* bufferPointer = buffer)
        {
            result = statx(AtFdCwd, namePointer, 0, StatxType | StatxSize, bufferPointer);
        }

        // The kernel writes the fields in the machine's own byte order.
        mode = MemoryMarshal.Read<ushort>(buffer[ModeOffset..]);
        length = MemoryMarshal.Read<long>(buffer[SizeOffset..]);
        return result == 0;
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int statx(int directory, byte* path, int flags, uint mask, byte* buffer);
}
