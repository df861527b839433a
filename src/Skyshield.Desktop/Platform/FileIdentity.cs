using System.Runtime.InteropServices;

namespace Skyshield.Desktop.Platform;

/// <summary>The device and inode a name leads to, links followed: two names with the same pair are one file (hard links too).</summary>
public static class FileIdentity
{
    private const int AtFdCwd = -100;
    private const uint StatxIno = 0x100;
    private const int StatxSize = 256;
    private const int InodeOffset = 32;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;

    /// <summary>False when the name leads nowhere, or the system cannot say.</summary>
    public static bool TryGet(string path, out (ulong Device, ulong Inode) identity)
    {
        identity = default;
        if (!OperatingSystem.IsLinux())
            return false;
        byte[] buffer = new byte[StatxSize];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxIno, buffer) != 0)
                return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        if ((BitConverter.ToUInt32(buffer, 0) & StatxIno) == 0)
            return false;
        ulong device = ((ulong)BitConverter.ToUInt32(buffer, DeviceMajorOffset) << 32) | BitConverter.ToUInt32(buffer, DeviceMinorOffset);
        identity = (device, BitConverter.ToUInt64(buffer, InodeOffset));
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
