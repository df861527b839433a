using System.Runtime.InteropServices;
using IOPath = System.IO.Path;

namespace Skyshield.Engine.Platform;

/// <summary>What a name in the file system is, looked at without following it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    CharacterDevice,
    BlockDevice,
    NamedPipe,
    Socket,
    Other,
}

/// <summary>
/// Tells regular files from devices, pipes and sockets, which the runtime's file API reports
/// alike, and finds where a chain of links ends. On Linux this asks the C library (statx has one
/// layout on every architecture); elsewhere only folders and links can be told apart.
/// </summary>
public static class FileProbe
{
    // The kernel's own limit on links followed in one lookup.
    private const int MaxLinkHops = 40;

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxIno = 0x100;
    private const int StatxModeOffset = 28;
    private const int StatxInodeOffset = 32;
    private const int StatxDeviceMajorOffset = 136;
    private const int StatxDeviceMinorOffset = 140;
    private const int StatxSize = 256;
    private const int PathMax = 4096;

    private const int EPerm = 1;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;
    private const int EInval = 22;
    private const int ENoSys = 38;

    private static volatile bool statxMissing;

    /// <summary>
    /// The kind of <paramref name="path"/> itself (a link is reported as a link). Throws an
    /// <see cref="IOException"/> when the system cannot say, such as a folder on the way that
    /// may not be searched.
    /// </summary>
    public static FileKind KindOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() && !statxMissing && TryStatx(path, out FileKind kind))
            return kind;
        return KindFromRuntime(path);
    }

    /// <summary>
    /// The name a chain of links starting at <paramref name="path"/> ends at (the path itself
    /// when it is no link), or null when the chain loops.
    /// </summary>
    public static string? FinalTarget(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsWindows() && RealPath(path) is string real)
            return real;

        // A link to nothing yet (or no realpath): follow the names one link at a time.
        string current = IOPath.GetFullPath(path);
        for (int hop = 0; hop <= MaxLinkHops; hop++)
        {
            string? next = new FileInfo(current).LinkTarget;
            if (next is null)
                return current;
            current = IOPath.GetFullPath(next, IOPath.GetDirectoryName(current)!);
        }
        return null;
    }

    /// <summary>
    /// The file a path really names, and what it is: the path itself, or where its links end
    /// (a link kept elsewhere, as in a dotfiles folder). A loop of links stays a link.
    /// </summary>
    public static (string Path, FileKind Kind) Resolve(string path)
    {
        FileKind kind = KindOf(path);
        if (kind != FileKind.SymbolicLink)
            return (path, kind);
        string? target = FinalTarget(path);
        if (target is null)
            return (path, FileKind.SymbolicLink);
        return (target, KindOf(target));
    }

    /// <summary>
    /// The device and inode a name leads to, links followed: two names with the same pair are one
    /// file (hard links too). False when the name leads nowhere, or the system cannot say.
    /// </summary>
    public static bool TryIdentity(string path, out (ulong Device, ulong Inode) identity)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        identity = default;
        if (!OperatingSystem.IsLinux() || statxMissing)
            return false;
        byte[] buffer = new byte[StatxSize];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxIno, buffer) != 0)
                return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return false;
        }
        if ((BitConverter.ToUInt32(buffer, 0) & StatxIno) == 0)
            return false;
        ulong device = ((ulong)BitConverter.ToUInt32(buffer, StatxDeviceMajorOffset) << 32) | BitConverter.ToUInt32(buffer, StatxDeviceMinorOffset);
        identity = (device, BitConverter.ToUInt64(buffer, StatxInodeOffset));
        return true;
    }

    private static FileKind KindFromRuntime(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return FileKind.SymbolicLink;
        if (Directory.Exists(path))
            return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    private static bool TryStatx(string path, out FileKind kind)
    {
        kind = FileKind.Other;
        byte[] buffer = new byte[StatxSize];
        int result;
        try
        {
            result = statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return false;
        }

        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENoEnt or ENotDir)
            {
                kind = FileKind.Missing;
                return true;
            }
            // An old kernel, or a sandbox that forbids the call: the runtime's answer will do.
            if (errno is ENoSys or EPerm or EInval)
            {
                statxMissing = true;
                return false;
            }
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'", errno);
        }

        if ((BitConverter.ToUInt32(buffer, 0) & StatxType) == 0)
            return false;
        kind = (BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.NamedPipe,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return true;
    }

    /// <summary>The path with every link and dot resolved by the system, or null when it cannot be.</summary>
    private static string? RealPath(string path)
    {
        // The kernel resolves "dir/../x" through the real dir; doing it by name could pick another file.
        byte[] resolved = new byte[PathMax + 1];
        try
        {
            if (realpath(path, resolved) == IntPtr.Zero)
                return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int length = Array.IndexOf(resolved, (byte)0);
        return System.Text.Encoding.UTF8.GetString(resolved, 0, length < 0 ? resolved.Length : length);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] resolved);
}
